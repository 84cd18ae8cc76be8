using Vosta;
using Vosta.UI;

namespace Kelmar.Core;

/// <summary>
/// Shows the text of one key of <see cref="Localization"/> in the text element of its scene object, and shows it
/// anew whenever the language changes.
/// </summary>
public class LocalizedText : Corvane
{
    /// <summary>Seconds of unscaled engine time between a refresh request and the lookup.</summary>
    internal const float RefreshDelay = 0.1f;

    /// <summary>The text key to show (set in the scene).</summary>
    public string key = "";

    /// <summary>The text element of this scene object, found when the component starts.</summary>
    [NotStored] internal Text? text;

    private void Start()
    {
        Localization.AddText(this);
        text = GetComponent<Text>();
        SetText();
    }

    /// <summary>
    /// After 100 ms of engine time (unscaled, so a paused game still refreshes), sets the text element to the
    /// text of <see cref="key"/>. Returns at once; the lookup runs on the main thread in a later frame (from the
    /// engine's main-thread queue, whatever thread or context asked), and is skipped when the component has been
    /// destroyed meanwhile.
    /// </summary>
    public void SetText()
    {
        var engine = Engine.Current;
        if (engine is null) return;
        float due = Time.unscaledTime + RefreshDelay;
        void Check()
        {
            if (!EngineObject.Exists(this)) return;
            if (Time.unscaledTime < due)
            {
                engine.Post(Check);
                return;
            }
            if (EngineObject.Exists(text)) text!.text = Localization.GetString(key);
        }
        engine.Post(Check);
    }
}
