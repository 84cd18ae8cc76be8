/*
 * Checks what cloning an object, component or asset copies and when the copy's callbacks run. The
 * tests fill an original, clone it and compare values for content and references for identity,
 * since a copied list must be equal but not the same list. References into the cloned tree have to
 * point at the copy's own parts, while references out of it stay as they were. Two further tests
 * pin the overloads of cloning and of adding components by reflection.
 */
using Vosta;

namespace Vosta.Tests;

public class InstantiateTests : EngineTestBase
{
    [Fact]
    public void Copy_TakesStoredFieldsOnly_RemapsInternalReferences_KeepsExternalOnes()
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform, false);
        var s = root.AddComponent<Stored>();
        s.Number = 11;
        s.Nested.Values.Add(2f);
        s.Other = outside;
        // This reference and Peer below point inside the tree being cloned, while Other points
        // outside it; the asserts after the clone treat the two kinds differently.
        s.SomeTransform = child.transform;
        s.Hidden = 4;
        s.NotStoredPrivate = 5;
        s.Skipped = 6;
        var peer = child.AddComponent<Stored>();
        s.Peer = peer;
        peer.enabled = false;
        // The child is inactive and its component disabled before cloning, so the test also covers
        // both flags.
        child.SetActive(false);

        var copy = EngineObject.Instantiate(root);
        var cs = copy.GetComponent<Stored>()!;
        var cchild = copy.transform.GetChild(0).gameObject;
        Assert.Equal("Root(Clone)", copy.name);
        Assert.Equal("Child", cchild.name);
        Assert.False(cchild.activeSelf);
        Assert.Equal(11, cs.Number);
        Assert.Equal(new[] { 2f }, cs.Nested.Values);
        Assert.NotSame(s.Nested, cs.Nested);
        Assert.Same(outside, cs.Other);
        // Comparing with the copy's own child shows the reference was redirected; left as it was,
        // it would still lead to the original's child.
        Assert.Same(cchild.transform, cs.SomeTransform);
        Assert.Same(cchild.GetComponent<Stored>(), cs.Peer);
        Assert.False(cs.Peer!.enabled);
        Assert.Equal(4, cs.Hidden);
        // Fields that are not stored come out as 0 in the copy, although the original held 5 and
        // 6.
        Assert.Equal(0, cs.NotStoredPrivate);
        Assert.Equal(0, cs.Skipped);
        Assert.Equal(1, cs.AwakeCount);               // Awake ran during the call
        Assert.Equal(1, cs.Peer.AwakeCount);          // also on the inactive child
    }

    [Fact]
    public void Copy_OfAComponent_ReturnsTheCopysComponentAtTheSamePlace()
    {
        var go = new SceneObject("A");
        go.AddComponent<Inert>();
        var second = go.AddComponent<Stored>();
        second.Number = 3;
        var copy = EngineObject.Instantiate(second);
        Assert.NotSame(second, copy);
        Assert.Equal(3, copy.Number);
        Assert.Equal("A(Clone)", copy.gameObject.name);
        // Index 0 is the transform, 1 the Inert and 2 the cloned component, the same place as in
        // the original.
        Assert.Same(copy, copy.gameObject.GetComponents<Component>()[2]);
    }

    [Fact]
    public void Copy_RunsAwakeAndOnEnableBeforeReturning()
    {
        var go = new SceneObject("A");
        go.AddComponent<CreationProbe>();
        // Drops the original's own entries, so what follows comes from the clone.
        Calls.Clear();
        EngineObject.Instantiate(go);
        Assert.Equal(new[] { "A(Clone):Awake", "A(Clone):OnEnable" }, Calls);
        // Start is not part of the cloning call; it waits for the next frame.
        Engine.Step();
        Assert.Contains("A(Clone):Start", Calls);
    }

    [Fact]
    public void Placement_Overloads()
    {
        var parent = new SceneObject("P");
        parent.transform.position = new Vector3(10, 0, 0);
        var original = new SceneObject("O");
        original.transform.position = new Vector3(1, 0, 0);

        var a = EngineObject.Instantiate(original, parent.transform);
        Assert.Same(parent.transform, a.transform.parent);
        // By default the local position is carried over, so under a parent at x = 10 the copy
        // stands at world x = 11.
        Assert.True(a.transform.localPosition == new Vector3(1, 0, 0));

        // With true the world position is kept instead, and the local x would be 1 - 10 = -9.
        var b = EngineObject.Instantiate(original, parent.transform, true);
        Assert.True(b.transform.position == new Vector3(1, 0, 0));

        var c = EngineObject.Instantiate(original, new Vector3(0, 5, 0), Quaternion.identity);
        Assert.Null(c.transform.parent);
        Assert.True(c.transform.position == new Vector3(0, 5, 0));
        Assert.Contains(c, SceneManager.GetActiveScene().GetRootObjects());

        var d = EngineObject.Instantiate(original, new Vector3(0, 5, 0), Quaternion.identity, parent.transform);
        // A position passed together with a parent is in world space: 0 - 10 gives the local x of
        // -10.
        Assert.True(d.transform.localPosition == new Vector3(-10, 5, 0));

        // The cast makes the compiler pick the non-generic overload, which is preferred when both
        // fit equally well; the result is still a SceneObject.
        EngineObject plain = EngineObject.Instantiate((EngineObject)original);
        Assert.IsType<SceneObject>(plain);
    }

    [Fact]
    public void Copy_OfAnAsset_IsAnAsset()
    {
        // This asset is no component and has no scene object, so it is cloned by itself; its list
        // must still be a new one.
        var settings = Daltric.CreateInstance<SerializationTests.Settings>();
        settings.name = "S";
        settings.Level = 9;
        settings.Items.Add(1);
        var copy = EngineObject.Instantiate(settings);
        Assert.NotSame(settings, copy);
        Assert.Equal("S(Clone)", copy.name);
        Assert.Equal(9, copy.Level);
        Assert.Equal(new[] { 1 }, copy.Items);
        Assert.NotSame(settings.Items, copy.Items);
    }

    [Fact]
    public void Instantiate_HasExactlyTenOverloads()
    {
        // Generic parameters are written as T, so both families can be compared as text. The
        // ordinal sort puts "(" before "<", which places the five non-generic forms first.
        var shapes = typeof(EngineObject).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(m => m.Name == "Instantiate")
            .Select(m => (m.IsGenericMethodDefinition ? "<T>" : "") + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.IsGenericParameter ? "T" : p.ParameterType.Name)) + ")")
            .OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[]
        {
            "(EngineObject)", "(EngineObject,Transform)", "(EngineObject,Transform,Boolean)", "(EngineObject,Vector3,Quaternion)", "(EngineObject,Vector3,Quaternion,Transform)",
            "<T>(T)", "<T>(T,Transform)", "<T>(T,Transform,Boolean)", "<T>(T,Vector3,Quaternion)", "<T>(T,Vector3,Quaternion,Transform)",
        }, shapes);
    }

    [Fact]
    public void AddComponent_HasExactlyTheTwoForms()
    {
        // No binding flags are passed, so public methods inherited from base types count too.
        var forms = typeof(SceneObject).GetMethods().Where(m => m.Name == "AddComponent")
            .Select(m => m.IsGenericMethodDefinition ? "<T>()" : "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name)) + ")")
            .OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "(Type)", "<T>()" }, forms);
    }
}
