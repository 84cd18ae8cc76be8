/*
 * Runs localization against a real content folder instead of a substituted loader. Each test calls
 * Start, which writes or omits the CSV, installs the folder loader, steps frames until the asset
 * manifest is done and adds the search path. Lookups begin after that, and because loading may
 * take frames, the tests poll with StepUntil before asserting the outcome.
 */
using System.Text;
using Kelmar.Core;
using Kelmar.Tests.Assets;
using tulka;
using Vosta;
using Vosta.UI;

namespace Kelmar.Tests.Services;

/// <summary>The table comes through the real asset façade, from a content folder in development mode.</summary>
public sealed class LocalizationFacadeTests : IDisposable
{
    private readonly AssetsFixture _fx = new();
    private readonly string _content;

    public LocalizationFacadeTests() => _content = Path.Combine(_fx.Root, "content");

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A null table still creates the Assets folder, so the CSV is absent while the content folder
    /// itself exists.
    /// </summary>
    private void Start(string? table)
    {
        if (table != null)
        {
            string file = Path.Combine(_content, "Assets", "HotUpdateResources", "TextAsset", "Localization.csv");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Encoding.UTF8.GetBytes(table));
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(_content, "Assets"));
        }
        ContentFolderLoader.Install(_content);
        var manifest = tulka.Assets.Initialize();
        _fx.StepUntil(() => manifest.isDone);
        // Localization asks for the table by its bare file name, so this folder must be searchable
        // before the first lookup.
        tulka.Assets.AddSearchPath("Assets/HotUpdateResources/TextAsset");
    }

    [Fact]
    public void Table_IsLoadedByItsNameThroughTheFacade_AndShownByTextComponents()
    {
        Start("key,zh-cn,EN\r\ntitle,标题,Title\r\n");
        Localization.ChangeLanguage("en");
        var go = new SceneObject("label");
        var text = go.AddComponent<Text>();
        go.AddComponent<LocalizedText>().key = "title";

        _fx.StepUntil(() => text.text == "Title");
        Assert.Equal("Title", Localization.GetString("title"));
        Localization.ChangeLanguage("zh-cn");
        _fx.StepUntil(() => text.text == "标题");
        // The development-mode manager notes that the name is not in a bundle; the table itself loaded cleanly.
        Assert.DoesNotContain(_fx.Texts(LogLevel.Error), t => t.StartsWith(Log.ErrorPrefix));
    }

    [Fact]
    public void MissingTable_LogsTheLocalizationError()
    {
        Start(null);
        Localization.ChangeLanguage("zh-cn");
        // This lookup triggers the load; its result is ignored because the failure may be reported
        // only some frames later.
        Localization.GetString("title");
        _fx.StepUntil(() => _fx.Texts(LogLevel.Error).Contains(Log.ErrorPrefix + "Localization模块无效，因为没有获取到表格文件"));
        Assert.Equal("[invalid language: zh-cn]", Localization.GetString("title"));
    }
}
