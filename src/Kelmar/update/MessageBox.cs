using System.Collections;
using Vosta;
using Vosta.UI;

/// <summary>
/// A modal dialog with a title, a message and two buttons, built from the built-in template
/// "MessageBox". Closed boxes are hidden and reused (within one engine). A step routine can yield a box to wait until it is
/// closed. Main thread only.
/// </summary>
public class MessageBox : KeepWaiting
{
    /// <summary>The answer of a box.</summary>
    public enum EventId
    {
        /// <summary>The first button ("Buttons/Ok").</summary>
        Ok = 0,
        /// <summary>The second button ("Buttons/No").</summary>
        No = 1,
    }

    /// <summary>Name of the dialog template among the app's built-in resources.</summary>
    public const string TemplateName = "MessageBox";

    /// <summary>The engine's template and boxes: a new engine starts with none.</summary>
    private sealed class Boxes
    {
        public SceneObject? Template;
        public readonly List<MessageBox> Showed = [];
        public readonly List<MessageBox> Hidden = [];
    }

    private static Boxes State => Engine.CurrentState<Boxes>();
    private static SceneObject? _template { get => State.Template; set => State.Template = value; }
    private static List<MessageBox> _showed => State.Showed;
    private static List<MessageBox> _hidden => State.Hidden;

    private Text? _content;
    private Text? _textNo;
    private Text? _textOk;
    private Text? _title;
    private bool _visible;

    /// <summary>The last answer was the first button.</summary>
    public bool isOk { get; private set; }

    /// <summary>The dialog instance, named after its title.</summary>
    public SceneObject root { get; }

    /// <summary>Called once with the answer; callers add their handler after <see cref="Show"/>.</summary>
    public Action<EventId>? onComplete { get; set; }

    /// <summary>Boxes on screen, in the order shown.</summary>
    internal static IReadOnlyList<MessageBox> Showed => _showed;
    /// <summary>Closed boxes kept for reuse.</summary>
    internal static IReadOnlyList<MessageBox> Hidden => _hidden;
    /// <summary>The title text.</summary>
    internal string? TitleText => _title?.text;
    /// <summary>The message text.</summary>
    internal string? ContentText => _content?.text;
    /// <summary>The first button's label.</summary>
    internal string? OkText => _textOk?.text;
    /// <summary>The second button's label.</summary>
    internal string? NoText => _textNo?.text;

    private MessageBox(string title, string content, string ok, string no)
    {
        _template ??= Resources.Load<SceneObject>(TemplateName)
                      ?? throw new InvalidOperationException($"The built-in dialog template \"{TemplateName}\" is missing.");
        root = EngineObject.Instantiate(_template);
        root.name = title;
        _content = Child<Text>("Content/Text");
        _textNo = Child<Text>("Buttons/No/Text");
        _textOk = Child<Text>("Buttons/Ok/Text");
        _title = Child<Text>("Title");
        Child<Button>("Buttons/Ok").onClick.AddListener(OnClickOk);
        Child<Button>("Buttons/No").onClick.AddListener(OnClickNo);
        Init(title, content, ok, no);
    }

    private T Child<T>(string path) where T : Component
    {
        var child = root.transform.Find(path)
                    ?? throw new InvalidOperationException($"The dialog template \"{TemplateName}\" has no child \"{path}\".");
        return child.GetComponent<T>()
               ?? throw new InvalidOperationException($"The child \"{path}\" of the dialog template \"{TemplateName}\" has no {typeof(T).Name}.");
    }

    /// <summary>Shows a box, reusing the first closed one when there is one.</summary>
    /// <remarks>Every box shown is also one warning line of the log, <see cref="LogLine"/>, so a failure
    /// told to the user is seen where no one looks at the screen (a headless run, a device's log).</remarks>
    public static MessageBox Show(string title, string content, string ok = "Ok", string no = "Cancel")
    {
        Debug.LogWarning(LogLine(title, content, ok, no));
        if (_hidden.Count == 0) return new MessageBox(title, content, ok, no);
        var box = _hidden[0];
        box.Init(title, content, ok, no);
        box.root.SetActive(true);
        _hidden.RemoveAt(0);
        return box;
    }

    /// <summary>The log line of a shown box: "Dialog [title] content [ok | no]", on one line.</summary>
    public static string LogLine(string title, string content, string ok, string no) =>
        $"Dialog [{title}] {content.Replace('\n', ' ').Replace('\r', ' ')} [{ok} | {no}]";

    private void Init(string title, string content, string ok, string no)
    {
        root.name = title;
        if (_title != null) _title.text = title;
        if (_content != null) _content.text = content;
        if (_textOk != null) _textOk.text = ok;
        if (_textNo != null) _textNo.text = no;
        _showed.Add(this);
        _visible = true;
        isOk = false;
        onComplete = null;
    }

    /// <summary>Hides every shown box and pools it, without calling any completion handler.</summary>
    public static void CloseAll()
    {
        foreach (var box in _showed)
        {
            box.Hide();
            _hidden.Add(box);
        }
        _showed.Clear();
    }

    /// <summary>Destroys every pooled box, then every shown box.</summary>
    public static void Dispose()
    {
        foreach (var box in _hidden) box.Destroy();
        _hidden.Clear();
        foreach (var box in _showed) box.Destroy();
        _showed.Clear();
    }

    /// <summary>Handler of the first button.</summary>
    public void OnClickOk() => HandleEvent(EventId.Ok);

    /// <summary>Handler of the second button.</summary>
    public void OnClickNo() => HandleEvent(EventId.No);

    /// <summary>Closes the box, records the answer and calls <see cref="onComplete"/> once.</summary>
    /// <exception cref="ArgumentOutOfRangeException">for an id other than Ok or No.</exception>
    public void HandleEvent(EventId id)
    {
        if (id is not (EventId.Ok or EventId.No)) throw new ArgumentOutOfRangeException(nameof(id), id, "A dialog answer is Ok or No.");
        Close();
        isOk = id == EventId.Ok;
        var handler = onComplete;
        onComplete = null;
        handler?.Invoke(id);
    }

    /// <summary>Hides the box and moves it to the pool.</summary>
    public void Close()
    {
        Hide();
        _hidden.Add(this);
        _showed.Remove(this);
    }

    /// <summary>Deactivates the dialog object.</summary>
    public void Hide()
    {
        if (EngineObject.Exists(root)) root.SetActive(false);
        _visible = false;
    }

    /// <summary>Drops the text references and destroys the dialog object at once.</summary>
    public void Destroy()
    {
        _content = _textNo = _textOk = _title = null;
        if (EngineObject.Exists(root)) EngineObject.DestroyImmediate(root);
    }

    /// <summary>A waiting routine goes on while the box is on screen.</summary>
    public override bool keepWaiting => _visible;

    /// <summary>A box cannot be rewound.</summary>
    public override void Reset() => throw new NotSupportedException("A message box cannot be rewound.");
}
