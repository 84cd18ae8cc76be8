namespace Vosta;

/// <summary>The platform the app runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>Windows player.</summary>
    WindowsPlayer,
    /// <summary>Windows editor.</summary>
    WindowsEditor,
    /// <summary>macOS player.</summary>
    MacPlayer,
    /// <summary>macOS editor.</summary>
    MacEditor,
    /// <summary>Desktop Linux player.</summary>
    LinuxPlayer,
    /// <summary>Linux editor.</summary>
    LinuxEditor,
    /// <summary>iOS.</summary>
    IPhonePlayer,
    /// <summary>Android.</summary>
    Android,
    /// <summary>Browser.</summary>
    WebGLPlayer,
}
