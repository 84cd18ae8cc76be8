using Newtonsoft.Json.Linq;

namespace Vosta;

/// <summary>How engine-object references are written and read in one document: objects and components of the
/// document by id, assets by content path, and (for Instantiate's copy) anything else as the same object.</summary>
internal interface IObjectReferences
{
    /// <summary>The token for a reference to <paramref name="target"/> (never called with null).</summary>
    JToken WriteReference(EngineObject target, string where);

    /// <summary>The object a reference token names, or null.</summary>
    EngineObject? ReadReference(JObject token, Type expected, string where);
}
