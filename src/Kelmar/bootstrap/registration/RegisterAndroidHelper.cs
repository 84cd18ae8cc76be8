using System.Diagnostics.CodeAnalysis;
using Kelmar.Core;
using Kelmar.Helper;
using Vexor;
using Vosta;

/// <summary>
/// Receives messages from the Android side of the app (through the engine's platform messages, by the
/// name of the scene object that carries this component) and forwards each to a hot method.
/// </summary>
public class RegisterAndroidHelper : Corvane
{
    /// <summary>
    /// Reads <paramref name="json"/> as an <see cref="ArgsModel"/> and invokes the hot method
    /// <c>methodName</c> of the hot type <c>className</c> with (<c>eventName</c>, <c>args</c>), its target the
    /// hot objects of that type on live adaptors. A type or a two-argument method that does not exist
    /// invokes nothing; malformed JSON raises the mapper's error; a host type is an invalid cast.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "ArgsModel is this assembly's own class, which apps that trim keep whole")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "ArgsModel holds only strings: no collection is made")]
    public void Android2VostaAction(string json)
    {
        var model = JsonMapper.ToObject<ArgsModel>(json);
        object?[] arguments = [model.eventName, model.args];
        var adaptors = Tools.GetAllHotAdapters();
        var domain = InitKelmar.Appdomain ?? throw new InvalidOperationException("No hot assembly is loaded.");
        HotObject[] targets = [];
        if (model.className != null && domain.FindType(model.className) is { } type)
            targets = Tools.GetHotComponent(adaptors, type.ReflectionType);
        else if (model.className != null && FindHostType(model.className) != null)
            throw new InvalidCastException($"{model.className} is a host type; Android messages go to hot types only.");
        if (model.className == null || model.methodName == null) return;
        domain.Invoke(model.className, model.methodName, targets, arguments);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only tells a host type from a hot one, to refuse the message; a host type trimming removed is not there to refuse")]
    static Type? FindHostType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (assembly.GetType(fullName, false) is { } t) return t;
        return null;
    }
}
