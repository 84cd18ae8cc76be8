namespace Vosta;

/// <summary>Closes the open bundles when their engine is torn down, so no file stays open into the next engine.</summary>
internal static class BundleRegistry
{
    static Engine? _attached;

    public static void Attach(Engine? engine)
    {
        if (engine == null || ReferenceEquals(engine, _attached)) return;
        _attached = engine;
        engine.TearingDown += () =>
        {
            AssetBundle.CloseAll();
            Resources.Clear();
            if (ReferenceEquals(_attached, engine)) _attached = null;
        };
    }
}
