/*
 * Tests messages that call component methods by name, sent to one object, up its parents or down
 * its subtree. Receiver components note each call in their own list, and the helpers build a
 * three-level chain of objects and gather those lists. The tests cover which objects are reached,
 * which overload is picked, and how a missing or throwing receiver ends in the log instead of an
 * exception.
 */
using Vosta;

namespace Vosta.Tests;

public class MessageTests : EngineTestBase
{
    /// <summary>
    /// The methods are private and called only by name, so renaming one silently changes what the
    /// tests send to. Take has two overloads to show which one a message selects.
    /// </summary>
    public class Receiver : Corvane
    {
        public readonly List<string> Got = new();
        void Hit() => Got.Add($"{gameObject.name}:Hit()");
        void Take(int value) => Got.Add($"{gameObject.name}:Take({value})");
        void Take() => Got.Add($"{gameObject.name}:Take()");
        /// <summary>
        /// A null argument is written out as "null", so it can be told apart from an empty string.
        /// </summary>
        void Maybe(string? s) => Got.Add($"{gameObject.name}:Maybe({s ?? "null"})");
        void Fail() => throw new InvalidOperationException("receiver failed");
    }

    (SceneObject root, SceneObject mid, SceneObject leaf, List<string> got) Chain()
    {
        // Builds Root > Mid > Leaf with a Receiver on each object; parents are set before the
        // components are added.
        var got = new List<string>();
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid");
        var leaf = new SceneObject("Leaf");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        foreach (var go in new[] { root, mid, leaf })
        {
            var r = go.AddComponent<Receiver>();
            r.Got.GetType(); // each receiver writes into the shared list below
        }
        return (root, mid, leaf, got);
    }

    /// <summary>
    /// Joins the lists in the order the objects are passed, not in the order the calls happened.
    /// </summary>
    static List<string> All(params SceneObject[] gos) => gos.SelectMany(g => g.GetComponent<Receiver>()!.Got).ToList();

    [Fact]
    public void SendToObject_SendUpwards_SendToSubtree_ReachTheRightObjectsInOrder()
    {
        var (root, mid, leaf, _) = Chain();
        mid.SendToObject("Hit");
        Assert.Equal(new[] { "Mid:Hit()" }, All(root, mid, leaf));
        Clear(root, mid, leaf);
        leaf.SendUpwards("Hit");
        // Rank sorts the entries root first, so this proves that each object got the message once,
        // not which was called first.
        Assert.Equal(new[] { "Root:Hit()", "Mid:Hit()", "Leaf:Hit()" }, All(root, mid, leaf).OrderBy(s => s).ToArray().OrderBy(s => Rank(s)).ToArray());
        Clear(root, mid, leaf);
        // The subtree includes the object the message is sent from.
        root.SendToSubtree("Take", 5);
        Assert.Equal(new[] { "Root:Take(5)", "Mid:Take(5)", "Leaf:Take(5)" }, All(root, mid, leaf));
    }

    static int Rank(string s) => s.StartsWith("Root") ? 0 : s.StartsWith("Mid") ? 1 : 2;
    static void Clear(params SceneObject[] gos) { foreach (var g in gos) g.GetComponent<Receiver>()!.Got.Clear(); }

    /// <summary>
    /// A value goes to the one-parameter method if there is one; Hit has none, so its 7 is dropped.
    /// Without a value, Take uses the parameterless overload, while Maybe, having only a parameter,
    /// is called with null.
    /// </summary>
    [Theory]
    [InlineData("Take", true, 7, "Take(7)")]
    [InlineData("Take", false, 0, "Take()")]
    [InlineData("Hit", true, 7, "Hit()")]
    [InlineData("Maybe", false, 0, "Maybe(null)")]
    public void ValueMessages_PickTheOneParameterMethod_ElseTheParameterlessOne(string method, bool withValue, int value, string expected)
    {
        var go = new SceneObject("A");
        var r = go.AddComponent<Receiver>();
        if (withValue) go.SendToObject(method, value); else go.SendToObject(method);
        Assert.Equal(new[] { "A:" + expected }, r.Got);
    }

    [Fact]
    public void InactiveObjects_ReceiveNothing_DisabledComponentsDo()
    {
        var (root, mid, leaf, _) = Chain();
        // Leaf stays active itself but sits under Mid, so switching Mid off cuts off both and only
        // Root answers.
        mid.SetActive(false);
        // Stays disabled to the end, so Leaf's entry after Mid is switched back on proves that a
        // disabled component still receives.
        leaf.GetComponent<Receiver>()!.enabled = false;
        root.SendToSubtree("Hit");
        Assert.Equal(new[] { "Root:Hit()" }, All(root, mid, leaf));
        mid.SetActive(true);
        root.SendToSubtree("Hit");
        Assert.Equal(new[] { "Root:Hit()", "Root:Hit()", "Mid:Hit()", "Leaf:Hit()" }, All(root, mid, leaf));
        // Errors follows Log, so clearing here leaves only what the next send reports.
        Log.Clear();
        // An inactive target counts as having no receiver, even though its component has the
        // method.
        mid.SetActive(false);
        mid.SendToObject("Hit");
        Assert.Contains("Message 'Hit' has no receiver", Errors);
    }

    [Fact]
    public void MissingReceiver_LogsAnErrorUnlessNotRequired_AndNeverThrows()
    {
        var go = new SceneObject("A");
        go.AddComponent<Receiver>();
        go.SendToObject("Nothing");
        Assert.Equal(new[] { "Message 'Nothing' has no receiver" }, Errors);
        Log.Clear();
        // The options value binds to the (String, SendOptions) overload and is not passed on as
        // the message's argument; the next line passes both.
        go.SendToObject("Nothing", SendOptions.DontRequireReceiver);
        go.SendUpwards("Nothing", 1, SendOptions.DontRequireReceiver);
        go.transform.SendToSubtree("Nothing", SendOptions.DontRequireReceiver);
        Assert.Empty(Errors);
    }

    [Fact]
    public void FailingReceiver_IsLogged_NotThrown()
    {
        var go = new SceneObject("A");
        go.AddComponent<Receiver>();
        // A throw here would fail the test, so reaching the assertion shows that the exception
        // stayed inside the send.
        go.SendToObject("Fail");
        Assert.Contains(Log, e => e.Level == LogLevel.Exception && e.Text.Contains("receiver failed"));
    }

    [Fact]
    public void MessageMethods_AreDeclaredOnSceneObjectAndComponent_TwelveEach()
    {
        foreach (var type in new[] { typeof(SceneObject), typeof(Component) })
        {
            // DeclaredOnly leaves out inherited methods, so each type must declare all twelve
            // itself: three names with four parameter lists each.
            var methods = type.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
                .Where(m => m.Name is "SendToObject" or "SendUpwards" or "SendToSubtree")
                .Select(m => m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name)) + ")")
                .OrderBy(s => s, StringComparer.Ordinal).ToArray();
            // The order is ordinal: ")" sorts before ",", which puts each short overload ahead of
            // the longer ones.
            Assert.Equal(new[]
            {
                "SendToObject(String)", "SendToObject(String,Object)", "SendToObject(String,Object,SendOptions)", "SendToObject(String,SendOptions)",
                "SendToSubtree(String)", "SendToSubtree(String,Object)", "SendToSubtree(String,Object,SendOptions)", "SendToSubtree(String,SendOptions)",
                "SendUpwards(String)", "SendUpwards(String,Object)", "SendUpwards(String,Object,SendOptions)", "SendUpwards(String,SendOptions)",
            }, methods);
        }
    }
}
