using Vexor;

namespace Kelmar.Tests.Binding;

/// <summary>The framework's hot test scripts (tests/Kelmar.HotTestScripts), loaded into a fresh domain.</summary>
internal static class HotScripts
{
    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "hot", "Kelmar.HotTestScripts.dll");

    public static Domain Load()
    {
        var domain = new Domain();
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(DllPath)));
        LoadVexor.InitializeVexor(domain);
        return domain;
    }
}
