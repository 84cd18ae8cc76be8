/*
 * Checks parent and child links, lookups by path and by type, and what moving an object in the
 * tree does to it. Many tests build the same small tree, in which one branch is inactive and the
 * name B occurs twice, so a result shows both which branch was searched and in what order. Paths
 * are compared as text through a helper that climbs from the found object to its root. The
 * remaining tests build their own objects to check positions, scenes and the swap of a transform.
 */
using Vosta;

namespace Vosta.Tests;

public class HierarchyTests : EngineTestBase
{
    // Root
    //   A (inactive)
    //     B
    //   C
    //     B
    (SceneObject root, SceneObject a, SceneObject ab, SceneObject c, SceneObject cb) Tree()
    {
        var root = new SceneObject("Root");
        var a = Child("A", root);
        var ab = Child("B", a);
        var c = Child("C", root);
        var cb = Child("B", c);
        // Switching off A alone also takes its child B out of the active hierarchy, although B's
        // own flag stays on. The objects are returned because the active lookup cannot reach that
        // branch.
        a.SetActive(false);
        return (root, a, ab, c, cb);
    }

    static SceneObject Child(string name, SceneObject parent)
    {
        // Passing false keeps the child's local values instead of its world position.
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// "B" skips Root/A/B, which comes first in the tree but is inactive, and gives Root/C/B.
    /// Without a leading slash a path may start below a root, as "C/B" does; with one it must start
    /// at a root, so "/C" finds nothing. Letter case has to match.
    /// </summary>
    [Theory]
    [InlineData("B", "Root/C/B")]
    [InlineData("Root/C/B", "Root/C/B")]
    [InlineData("/Root/C", "Root/C")]
    [InlineData("C/B", "Root/C/B")]
    [InlineData("Root/A", null)]
    [InlineData("Root/A/B", null)]
    [InlineData("/C", null)]
    [InlineData("root", null)]
    [InlineData("Root/c", null)]
    public void FindByPath_ReachesActiveObjectsOnly_WithOrdinalNames(string path, string? expected)
    {
        Tree();
        var found = SceneObject.Find(path);
        Assert.Equal(expected, found == null ? null : PathOf(found));
    }

    static string PathOf(SceneObject go)
    {
        var parts = new List<string>();
        // Climbs to the root and inserts each name at the front, so the path reads from root to
        // object.
        for (var t = go.transform; t != null; t = t.parent) parts.Insert(0, t.gameObject.name);
        return string.Join("/", parts);
    }

    /// <summary>
    /// Here the path is relative to Root and its first part must name a direct child: "B" gives
    /// null because both Bs are grandchildren. Inactive objects are found, unlike in the lookup
    /// from the scene.
    /// </summary>
    [Theory]
    [InlineData("A/B", "Root/A/B")]
    [InlineData("A", "Root/A")]
    [InlineData("C/B", "Root/C/B")]
    [InlineData("a", null)]
    [InlineData("B", null)]
    [InlineData("A/X", null)]
    public void ChildLookupByPath_ReachesInactiveChildren(string path, string? expected)
    {
        var (root, _, _, _, _) = Tree();
        var found = root.transform.Find(path);
        Assert.Equal(expected, found == null ? null : PathOf(found.gameObject));
    }

    [Fact]
    public void SubtreeListing_StartsWithTheObject_InPreOrder_TransformFirst()
    {
        var (root, a, ab, c, cb) = Tree();
        var all = root.GetComponentsInChildren<Component>(true);
        // No other components have been added yet, so the list holds just the transforms and shows
        // the order of the walk: parent first, then each branch to its end.
        Assert.Equal(new EngineObject[] { root.transform, a.transform, ab.transform, c.transform, cb.transform }, all);
        var p1 = root.AddComponent<Inert>();
        var p2 = cb.AddComponent<Inert>();
        var p3 = ab.AddComponent<Inert>();
        // The result follows the tree, not the order of adding: p3 sits under A, which is visited
        // before C.
        Assert.Equal(new[] { p1, p3, p2 }, root.GetComponentsInChildren<Inert>(true));
        // Without the flag the inactive A branch is left out, and p3 with it.
        Assert.Equal(new[] { p1, p2 }, root.GetComponentsInChildren<Inert>());
        Assert.Equal(new Component[] { root.transform, p1 }, root.GetComponents<Component>());
    }

    [Fact]
    public void FindAllOfType_ListsActiveObjectsOnly_DisabledComponentsIncluded_KeepSceneLast()
    {
        var kept = new SceneObject("Kept");
        var k = kept.AddComponent<Inert>();
        EngineObject.KeepAcrossLoads(kept);
        var (root, a, ab, c, cb) = Tree();
        var r = root.AddComponent<Inert>();
        ab.AddComponent<Inert>();
        var disabled = cb.AddComponent<Inert>();
        disabled.enabled = false;
        // Kept was created first but comes last, because its scene is listed after the active one.
        // The probe on A's child is missing since its object is inactive, while the disabled one
        // under C counts: the object's state decides, not the component's.
        Assert.Equal(new[] { r, disabled, k }, EngineObject.FindAllOfType<Inert>());
        Assert.Same(r, EngineObject.FindFirstOfType<Inert>());
        Assert.Equal(new Component[] { r, disabled, k }, EngineObject.FindAllOfType(typeof(Inert)));
    }

    [Fact]
    public void GetComponent_ByGenericInterfaceTypeAndName()
    {
        var go = new SceneObject("A");
        var s = go.AddComponent<Stored>();
        Assert.Same(s, go.GetComponent<Stored>());
        Assert.Same(s, go.GetComponent<Corvane>());
        // A request for the base type gives the first match, and the transform is the object's
        // first component.
        Assert.Same(go.transform, go.GetComponent<Component>());
        Assert.Same(s, go.GetComponent(typeof(Behaviour)));
        Assert.Same(s, go.GetComponent("Stored"));
        // The short type name and the name with its namespace both work; the lower-case form on
        // the next line does not.
        Assert.Same(s, go.GetComponent("Vosta.Tests.Stored"));
        Assert.Null(go.GetComponent("stored"));
        Assert.Same(s, s.GetComponent<Stored>());
        var child = Child("C", go);
        Assert.Same(s, child.GetComponentInParent<Stored>());
        // The search upwards begins with the object itself, not with its parent.
        Assert.Same(s, go.GetComponentInParent<Stored>());
        Assert.Null(child.GetComponent<Stored>());
    }

    [Fact]
    public void SetParent_KeepsWorldPosition_OrLocalPosition()
    {
        var p = new SceneObject("P");
        p.transform.position = new Vector3(10, 0, 0);
        var c = new SceneObject("C");
        c.transform.position = new Vector3(1, 2, 3);
        c.transform.SetParent(p.transform);
        Assert.True(c.transform.position == new Vector3(1, 2, 3));
        // The world position is kept by default, so the local x becomes 1 - 10 = -9.
        Assert.True(c.transform.localPosition == new Vector3(-9, 2, 3));
        var d = new SceneObject("D");
        d.transform.localPosition = new Vector3(1, 0, 0);
        d.transform.SetParent(p.transform, false);
        // With false the local x of 1 is kept and the parent's 10 is added, giving 11.
        Assert.True(d.transform.position == new Vector3(11, 0, 0));
        Assert.Equal(2, p.transform.childCount);
        Assert.Same(d.transform, p.transform.GetChild(1));
        Assert.Same(p.transform, d.transform.root);
        Assert.DoesNotContain(d, SceneManager.GetActiveScene().GetRootObjects());
    }

    [Fact]
    public void SetParent_RefusesCycles()
    {
        var p = new SceneObject("P");
        var c = Child("C", p);
        // P is already C's parent, so this would close a loop. The call logs an error instead of
        // throwing and leaves P without a parent.
        p.transform.SetParent(c.transform);
        Assert.Null(p.transform.parent);
        Assert.Contains(Errors, e => e.Contains("descendants"));
    }

    [Fact]
    public void MovingUnderAnInactiveParent_DisablesAndStopsRoutines()
    {
        var off = new SceneObject("Off");
        off.SetActive(false);
        var go = new SceneObject("A");
        go.AddComponent<CreationProbe>();
        Calls.Clear();
        go.transform.SetParent(off.transform);
        Assert.False(go.activeInHierarchy);
        off.SetActive(true);
        // The clear before the move drops the entries from adding the probe. An OnEnable when the
        // new parent is switched on shows that the move had disabled the component.
        Assert.Equal(new[] { "A:OnEnable" }, Calls);
    }

    [Fact]
    public void KeepAcrossLoads_MovesTheRootToTheKeepScene()
    {
        var root = new SceneObject("R");
        var child = Child("C", root);
        // The call is given a component on the child, yet the whole tree moves: the root is looked
        // up first, so parent and child stay in one scene.
        EngineObject.KeepAcrossLoads(child.AddComponent<Inert>());
        Assert.Equal("KeepAcrossLoads", root.scene!.name);
        Assert.Same(root.scene, child.scene);
        Assert.DoesNotContain(root, SceneManager.GetActiveScene().GetRootObjects());
    }

    [Fact]
    public void RectTransform_ReplacesThePlainTransform_AndRectIsSizeDelta()
    {
        var parent = new SceneObject("P");
        var go = Child("UI", parent);
        var kid = Child("K", go);
        // The object's existing transform is swapped for the new one. Links must be rewritten on
        // both sides, or the parent would still list the old transform and the kid would still
        // point up to it.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Same(parent.transform, rt.parent);
        Assert.Same(rt, kid.transform.parent);
        Assert.Same(rt, parent.transform.GetChild(0));
        rt.sizeDelta = new Vector2(200, 50);
        rt.pivot = new Vector2(0, 1);
        // The rect's corner is minus pivot times size: x = -0 * 200 = 0 and y = -1 * 50 = -50.
        Assert.Equal(new Rect(0, -50, 200, 50), rt.rect);
        Assert.Equal(new Vector2(200, 50), rt.rect.size);
        Assert.Null(go.AddComponent<RectTransform>());
    }
}
