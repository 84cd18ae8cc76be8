using Vosta;
using Vosta.UI;

namespace tulka;

/// <summary>
/// The update screen: status line, progress bar and content version, driven by the update driver as its
/// listener; also the support-chat button.
/// </summary>
public class UpdateScreen : Corvane, IUpdater
{
    /// <summary>Download progress, 0 to 1.</summary>
    public Slider? progressBar;
    /// <summary>Status line.</summary>
    public Text? progressText;
    /// <summary>Content version line.</summary>
    public Text? version;
    /// <summary>The support-chat button (optional); clicking it calls <see cref="FreshChatBtnClick"/>.</summary>
    public Button? supportButton;

    private void Start()
    {
        if (supportButton != null) supportButton.onClick.AddListener(FreshChatBtnClick);
        if (version != null)
        {
            try
            {
                version.text = "Version: " + Versions.LoadVersion(App.PersistentDataPath + "/DLC/ver");
            }
            catch (Exception)
            {
                version.text = "Initial version";
            }
        }
        var updater = FindFirstOfType<Updater>();
        if (updater != null) updater.listener = this;
    }

    /// <summary>Opens the support chat of the app's Android side; does nothing on other platforms.</summary>
    public void FreshChatBtnClick()
    {
        if (App.Platform != RuntimePlatform.Android) return;
        SupportChat.Open();
    }

    /// <inheritdoc/>
    public void OnStart() { }

    /// <inheritdoc/>
    public void OnMessage(string msg)
    {
        if (progressText != null) progressText.text = msg;
    }

    /// <inheritdoc/>
    public void OnProgress(float progress)
    {
        if (progressBar != null) progressBar.value = progress;
    }

    /// <inheritdoc/>
    public void OnVersion(string ver)
    {
        if (version != null) version.text = ver;
    }

    /// <inheritdoc/>
    public void OnClear() { }
}
