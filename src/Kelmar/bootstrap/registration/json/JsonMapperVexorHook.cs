using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Kelmar.Core;
using Newtonsoft.Json;
using Vexor;

namespace Kelmar.Helper;

/// <summary>
/// The JSON mapper's interpreter hook: hot types are read through <see cref="HotJsonReader"/>, and the
/// mapper's three generic reads are redirected so that hot code reading into a hot type gets an object of
/// that hot type (inside the interpreter the generic argument of a hot type is only "a hot object").
/// </summary>
public static class JsonMapperVexorHook
{
    // A host type outside the assemblies kept whole maps only the members that were kept.
    const string HotCodeMaps = "Hot code maps hot types (read from the hot assembly by HotJsonReader) and the host types it names: apps that trim keep the engine and framework assemblies whole and the members hot code references (its host roots)";
    const string HotCodeCollections = "Where no code is generated, a collection over value types that was not compiled ahead raises the runtime's error naming it";

    /// <summary>Installs the hot-type reader for <paramref name="appdomain"/> and registers the three redirections.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = HotCodeMaps)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = HotCodeCollections)]
    public static void RegisterVexor(Domain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        JsonMapper.HotTypeReader = new HotJsonReader(appdomain).Read;
        foreach (var read in typeof(JsonMapper).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (read.Name != nameof(JsonMapper.ToObject) || !read.IsGenericMethodDefinition) continue;
            var source = read.GetParameters().Single().ParameterType;
            if (source == typeof(string)) appdomain.RegisterCLRMethodRedirection(read, ReadFromText);
            else if (source == typeof(JsonReader)) appdomain.RegisterCLRMethodRedirection(read, ReadFromJsonReader);
            else if (source == typeof(TextReader)) appdomain.RegisterCLRMethodRedirection(read, ReadFromTextReader);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = HotCodeMaps)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = HotCodeCollections)]
    static object? ReadFromText(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        JsonMapper.ToObject(call.GenericArguments[0], (string)call.GetObject(0)!);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = HotCodeMaps)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = HotCodeCollections)]
    static object? ReadFromJsonReader(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        JsonMapper.ToObject(call.GenericArguments[0], (JsonReader)call.GetObject(0)!);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = HotCodeMaps)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = HotCodeCollections)]
    static object? ReadFromTextReader(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj) =>
        JsonMapper.ToObject(call.GenericArguments[0], (TextReader)call.GetObject(0)!);
}
