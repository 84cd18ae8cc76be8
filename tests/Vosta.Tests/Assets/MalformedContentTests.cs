/*
 * Feeds malformed JSON values to the scene, prefab and data asset readers, first directly and then
 * through bundles as a game would load them. Called directly, the readers throw a FormatException
 * when the file as a whole is unusable, but skip a bad component or leave a bad reference empty.
 * Through a bundle or SceneManager the same exception must turn into a null asset or a missing
 * scene plus an entry in Errors, which the tests read after the call.
 */
using System.Text;
using Vosta;

namespace Vosta.Tests.Assets;

/// <summary>Downloaded scenes, prefabs and data assets with hostile values give a clear error and leave the engine running.</summary>
public class MalformedContentTests : EngineTestBase
{
    /// <summary>
    /// The first two ids miss the Int32 range by one, and the fourth does not fit 64 bits either.
    /// The last puts the bad id on a component rather than an object.
    /// </summary>
    [Theory]
    [InlineData("""{"objects":[{"id":2147483648}]}""")]
    [InlineData("""{"objects":[{"id":-2147483649}]}""")]
    [InlineData("""{"objects":[{"id":3000000000}]}""")]
    [InlineData("""{"objects":[{"id":123456789012345678901234567890}]}""")]
    [InlineData("""{"objects":[{"components":[{"type":"Vosta.Transform, Vosta","id":2147483648}]}]}""")]
    public void ReadTemplate_IdOutsideInt32_IsAFormatError(string json)
    {
        var e = Assert.Throws<FormatException>(() => SceneFile.ReadTemplate(json, "big.prefab"));
        Assert.Contains("big.prefab", e.Message);
        Assert.Contains("32-bit", e.Message);
    }

    [Fact]
    public void ReadTemplate_IdAtInt32Limits_Loads()
    {
        var root = SceneFile.ReadTemplate("""{"objects":[{"name":"a","id":2147483647,"children":[{"name":"b","id":-2147483648}]}]}""");
        Assert.Equal("a", root.name);
    }

    /// <summary>
    /// Unlike a bad id, a bad reference does not reject the file. The cases are numbers too large
    /// for an int, text in place of a number and a number in place of a path.
    /// </summary>
    [Theory]
    [InlineData("""{"$ref":2147483648}""")]
    [InlineData("""{"$ref":"seven"}""")]
    [InlineData("""{"$ext":99999999999}""")]
    [InlineData("""{"$asset":12}""")]
    public void ReadTemplate_BadReferenceValue_LeavesTheFieldEmpty(string reference)
    {
        // Three dollar signs make triple braces the placeholders, so the JSON's own braces stay
        // literal. FullName joins the nested class with a plus sign, the form in which reflection
        // finds it.
        string json = $$$"""{"objects":[{"name":"Holder","components":[{"type":"Vosta.Transform, Vosta"},{"type":"{{{typeof(Holder).FullName}}}, Vosta.Tests","fields":{"target":{{{reference}}}}}]}]}""";
        var root = SceneFile.ReadTemplate(json);
        Assert.Null(root.GetComponent<Holder>()!.target);
    }

    [Theory]
    [InlineData("")]
    [InlineData(", Vosta")]
    [InlineData("Vosta.Transform\0, Vosta")]
    [InlineData("Vosta.Transform, Voe, Kelmar.Player")]
    [InlineData("Vosta.Text, ,,,")]
    [InlineData("Vosta.Text, Vo/sta")]
    [InlineData("System.Collections.Generic.List`1[[Nope, Nowhere]], System.Private.CoreLib")]
    [InlineData("System.Collections.Generic.List`1[[")]
    public void ReadTemplate_BadComponentTypeName_SkipsTheComponentWithAnError(string typeName)
    {
        // JsonConvert.ToString quotes and escapes the name, so the NUL character or an odd bracket
        // leaves the JSON valid and the type lookup alone has to cope with it.
        string json = """{"objects":[{"name":"Odd","components":[{"type":"Vosta.Transform, Vosta"},{"type":""" + Newtonsoft.Json.JsonConvert.ToString(typeName) + "}]}]}";
        var root = SceneFile.ReadTemplate(json);
        Assert.Equal("Odd", root.name);
        Assert.Single(root.GetComponents<Component>()); // only the transform
        Assert.Contains(Errors, e => e.Contains("unknown component type"));
    }

    /// <summary>
    /// A data asset has a single type and nothing to keep without it, so a bad name fails the whole
    /// file where a prefab would skip one component.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(", Vosta")]
    [InlineData("Vosta.Tests.Palette\0, Vosta.Tests")]
    [InlineData("Vosta.Transform, Voe, Kelmar.Player")]
    public void DataAsset_BadTypeName_IsAFormatError(string typeName)
    {
        string json = "{\"vosta\":1,\"type\":" + Newtonsoft.Json.JsonConvert.ToString(typeName) + ",\"fields\":{}}";
        Assert.Throws<FormatException>(() => DataAssetFile.Read(json, "odd.asset"));
    }

    [Fact]
    public void DataAsset_TypeThatIsNotText_IsAFormatError() =>
        Assert.Throws<FormatException>(() => DataAssetFile.Read("""{"vosta":1,"type":{"a":1}}""", "odd.asset"));

    [Fact]
    public void LoadAsset_PrefabAndDataWithHostileContent_GiveNullAndAnError()
    {
        var w = new BundleWriter();
        w.Add("Assets/Big.prefab", """{"objects":[{"id":2147483648}]}"""u8);
        w.Add("Assets/Odd.prefab", """{"objects":[{"name":"x","components":[{"type":"Vosta.Transform, Voe, Kelmar.Player"}]}]}"""u8);
        w.Add("Assets/Empty.asset", """{"vosta":1,"type":""}"""u8);
        // The doubled backslash puts the escape itself into the JSON, and the NUL appears only
        // once the reader has parsed the string.
        w.Add("Assets/Nul.asset", Encoding.UTF8.GetBytes("{\"vosta\":1,\"type\":\"A\\u0000, Vosta\"}"));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;

        Assert.Null(bundle.LoadAsset("Assets/Big.prefab"));
        Assert.Null(bundle.LoadAsset("Assets/Empty.asset"));
        Assert.Null(bundle.LoadAsset("Assets/Nul.asset"));
        Assert.NotNull(bundle.LoadAsset("Assets/Odd.prefab")); // the unknown component is skipped
        Assert.Contains(Errors, e => e.Contains("Big.prefab") && e.Contains("32-bit"));
        // A step after the failed loads shows that they left the engine able to run.
        Engine.Step();
    }

    [Fact]
    public void LoadScene_WithAnIdOutsideInt32_FailsWithAnErrorAndTheEngineRuns()
    {
        var w = new BundleWriter();
        w.Add("Assets/Scene/Huge.vosta", """{"objects":[{"name":"x","id":3000000000}]}"""u8);
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        // The scene is found by its bare name among the open bundles, so the bundle has to be
        // loaded first.
        SceneManager.LoadScene("Huge", SceneLoadMode.Additive);
        // Steps the engine before looking at the outcome, so a load that finishes in a later frame
        // is covered as well.
        for (int i = 0; i < 3; i++) Engine.Step();
        Assert.Null(SceneObject.Find("x"));
        Assert.Contains(Errors, e => e.Contains("32-bit"));
        bundle.Unload(true);
    }

    /// <summary>
    /// Created by type name from the JSON above, where the key "target" must match the field's
    /// name.
    /// </summary>
    public class Holder : Behaviour
    {
        public SceneObject? target;
    }
}
