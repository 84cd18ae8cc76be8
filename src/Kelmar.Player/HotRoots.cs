using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Kelmar.Core;
using Vosta;

namespace Kelmar.Player;

/// <summary>
/// The host members the sample's hot assembly calls outside the engine and framework (which the app keeps whole),
/// kept for trimmed and ahead-of-time compiled players: the interpreter finds them by reflection, where no analysis
/// sees them. Generic types over value types are named closed and constructed, so their code is compiled ahead. When the hot
/// scripts start using another host type, add it here; a hot call of a member that is missing says so.
/// </summary>
internal static class HotRoots
{
    const DynamicallyAccessedMemberTypes Used =
        DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicMethods |
        DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicFields;

    /// <summary>Called once at start so the roots below are part of the app.</summary>
    [DynamicDependency(Used, typeof(object))]
    [DynamicDependency(Used, typeof(string))]
    [DynamicDependency(Used, typeof(int))]
    [DynamicDependency(Used, typeof(long))]
    [DynamicDependency(Used, typeof(Array))]
    [DynamicDependency(Used, typeof(Delegate))]
    [DynamicDependency(Used, typeof(Environment))]
    [DynamicDependency(Used, typeof(Random))]
    [DynamicDependency(Used, typeof(Type))]
    [DynamicDependency(Used, typeof(IDisposable))]
    [DynamicDependency(Used, typeof(NotSupportedException))]
    [DynamicDependency(Used, typeof(System.Collections.IEnumerator))]
    [DynamicDependency(Used, typeof(IEnumerator<object>))]
    [DynamicDependency(Used, typeof(Action<object>))]
    [DynamicDependency(Used, typeof(List<int>))]
    [DynamicDependency(Used, typeof(Dictionary<int, Texture2D>))]
    [DynamicDependency(Used, typeof(Task))]
    [DynamicDependency(Used, typeof(Task<List<int>>))]
    [DynamicDependency(Used, typeof(Task<EngineObject>))]
    [DynamicDependency(Used, typeof(TaskCompletionSource<List<int>>))]
    [DynamicDependency(Used, typeof(TaskAwaiter))]
    [DynamicDependency(Used, typeof(TaskAwaiter<List<int>>))]
    [DynamicDependency(Used, typeof(TaskAwaiter<EngineObject>))]
    [DynamicDependency(Used, typeof(AsyncTaskMethodBuilder))]
    [DynamicDependency(Used, typeof(AsyncVoidMethodBuilder))]
    [DynamicDependency(Used, typeof(BindableProperty<long>))]
    [DynamicDependency(Used, typeof(BindableProperty<long>.onChange))]
    [DynamicDependency(Used, typeof(Newtonsoft.Json.Linq.JToken))]
    [DynamicDependency(Used, typeof(Newtonsoft.Json.Linq.JObject))]
    [DynamicDependency(Used, typeof(Newtonsoft.Json.Linq.JArray))]
    public static void Keep() => GC.KeepAlive(Constructed);

    // A closed generic over value types needs its code compiled: the roots above keep its members' metadata, and
    // constructing it here makes the compiler build the type itself.
    static readonly object[] Constructed = [new List<int>(), new Dictionary<int, Texture2D>()];
}
