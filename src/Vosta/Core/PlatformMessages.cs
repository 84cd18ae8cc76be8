/*
 * Routes a platform message, given as object name, method name and one string, to the named scene
 * object. Deliver looks the method up on each live Corvane component through OneStringMethod and
 * calls every match, so several components can receive one message.
 */
namespace Vosta;

/// <summary>Delivers messages of the platform layer (for example the Android side of the app) to scene objects.</summary>
internal static class PlatformMessages
{
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "every class between a component class and Component is a component class, which keeps its methods (see Component)")]
    static System.Reflection.MethodInfo? OneStringMethod([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Trimming.Methods)] Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        // Walks from the class up to its bases because DeclaredOnly with NonPublic also finds
        // private base methods; the most derived match wins.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, null, new[] { typeof(string) }, null);
            if (m != null) return m;
        }
        return null;
    }

    public static void Deliver(string objectName, string method, string arg)
    {
        var go = SceneObject.Find(objectName);
        bool received = false;
        if (go != null)
        {
            // Iterates over a copy, so a receiver may add or remove components meanwhile.
            foreach (var c in go._components.ToArray())
            {
                if (c is not Corvane || c.IsDestroyed) continue;
                var m = OneStringMethod(Trimming.ClassOf(c), method);
                if (m == null) continue;
                // Set before the call, so a receiver that throws is logged once, not also reported
                // as missing.
                received = true;
                try { MessageMethods.Invoke(m, c, new object?[] { arg }); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        if (!received)
            Debug.LogError($"Platform message '{method}' for object '{objectName}' has no receiver");
    }
}
