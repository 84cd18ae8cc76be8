namespace Vosta.UI;

/// <summary>A font for <see cref="Text"/>. The engine ships one (WenQuanYi Micro Hei, Apache-2.0), which covers Latin,
/// full-width punctuation such as "：" and CJK; texts without a font use it.</summary>
public sealed class Font : EngineObject
{
    Font(string name, string fileName)
    {
        this.name = name;
        FileName = fileName;
    }

    /// <summary>File name of the font inside the window backend's font folder.</summary>
    internal string FileName { get; }

    /// <summary>The bundled font.</summary>
    public static Font Default { get; } = new("WenQuanYi Micro Hei", "wqy-microhei.ttf");
}
