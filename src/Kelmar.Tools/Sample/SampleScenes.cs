/*
 * Builds two scenes in memory as trees of nodes with JSON component data and returns each as text;
 * saving it is left to the caller. Game and Init each start their own SceneJson, add roots and
 * children, and finish with Write, so neither needs the other to run first. Card, Label and Button
 * put components on a node the caller has created and hand that node back, so its path can be used
 * later. Game lays out the nodes first and calls Bind last, because the bindings refer to scene
 * nodes by path.
 */
using Newtonsoft.Json.Linq;
using static Kelmar.Tools.Sample.SceneJson;

namespace Kelmar.Tools.Sample;

/// <summary>
/// Authors the sample game's scenes: "Game.vosta" (the table, its views and their class bindings) and the
/// player's start scene "Init.vosta" (bootstrap, update driver with downloader and network monitor, and
/// the built-in update screen).
/// </summary>
public static class SampleScenes
{
    /// <summary>Content folder of the card textures, below the project root.</summary>
    public const string CardFolder = "Assets/HotUpdateResources/UI/Cards";

    /// <summary>
    /// Component types are stored as "type, assembly" strings, so the compiler does not notice when
    /// one of these classes is renamed or moved; the string must change with it.
    /// </summary>
    const string TextType = "Vosta.UI.Text, Vosta";
    const string ImageType = "Vosta.UI.Image, Vosta";
    const string ButtonType = "Vosta.UI.Button, Vosta";
    const string LocalizedType = "Kelmar.Core.LocalizedText, Kelmar";
    const string BindType = "Kelmar.Core.ClassBind, Kelmar";

    /// <summary>
    /// These objects can be shared between labels because Newtonsoft clones a token that already
    /// has a parent. The first label takes the object itself, so changing the colour in that
    /// label's data would also change it for labels made later.
    /// </summary>
    static readonly JObject Gold = Rgba(1f, 0.86f, 0.45f);
    static readonly JObject Ivory = Rgba(0.97f, 0.95f, 0.88f);

    /// <summary>The game scene.</summary>
    public static string Game()
    {
        var scene = new SceneJson();
        var canvas = scene.Root("GameCanvas").At(1280, 720);
        canvas.Add("Vosta.UI.Canvas, Vosta", new JObject { ["_sortingOrder"] = 0 });
        canvas.Add("Vosta.UI.CanvasScaler, Vosta", new JObject
        {
            ["_uiScaleMode"] = "ScaleWithScreenSize", ["_referenceResolution"] = Vec(1280, 720), ["_matchWidthOrHeight"] = 0.5f,
        });

        var table = canvas.Child("Table").Stretch();
        // The texture name must match a file name that CardArt.All produces.
        table.Add(ImageType, new JObject { ["_color"] = Rgba(1, 1, 1), ["_texture"] = Asset(CardFolder + "/felt.png") });

        Label(canvas.Child("Title").At(900, 64, 0, 310), "", 44, Gold, key: "title");

        // Hud and Controls are as large as the canvas, so the offsets of their children read as
        // canvas offsets.
        var hud = canvas.Child("Hud").At(1280, 720);
        var score = Label(hud.Child("Score").At(360, 44, -430, 250), "", 30, Ivory);
        var misses = Label(hud.Child("Misses").At(360, 44, 430, 250), "", 30, Ivory);
        var status = Label(hud.Child("Status").At(900, 48, 0, -112), "", 32, Gold);

        // The deck reuses Card for its look, but no binding names its two rank labels, so they
        // keep their empty text.
        var deck = Card(canvas.Child("Deck"), -420, 40, "back.png");
        var count = Label(deck.Child("Count").At(220, 36, 0, -140), "", 24, Ivory);
        var current = Card(canvas.Child("Current"), -105, 40, "back.png");
        var next = Card(canvas.Child("Next"), 105, 40, "back.png");
        Label(canvas.Child("VersusMark").At(60, 60, 0, 40), "?", 44, Gold);
        var rules = canvas.Child("Rules").At(300, 230, 420, 40);
        rules.Add(ImageType, new JObject { ["_color"] = Rgba(0, 0, 0, 0.22f), ["_raycastTarget"] = false });
        Label(rules.Child("Text").At(260, 200), "", 24, Ivory, key: "rules");

        var controls = canvas.Child("Controls").At(1280, 720);
        // The pair is symmetric: 240 wide at -140 and 140 covers -260 to -20 and 20 to 260, a gap
        // of 40.
        var higher = Button(controls.Child("Higher").At(240, 72, -140, -215), Rgba(0.85f, 0.35f, 0.2f), "higher", 32);
        var lower = Button(controls.Child("Lower").At(240, 72, 140, -215), Rgba(0.2f, 0.45f, 0.8f), "lower", 32);
        var restart = Button(controls.Child("Restart").At(200, 50, -520, -315), Rgba(0.16f, 0.22f, 0.2f, 0.85f), "restart", 24);
        var language = Button(controls.Child("Language").At(200, 50, 520, -315), Rgba(0.16f, 0.22f, 0.2f, 0.85f), "language", 24);

        var result = canvas.Child("Result").Stretch();
        result.Add(ImageType, new JObject { ["_color"] = Rgba(0, 0, 0, 0.55f) });
        var panel = result.Child("Panel").At(560, 300, 0, 20);
        panel.Add(ImageType, new JObject { ["_color"] = Rgba(0.1f, 0.13f, 0.2f, 0.96f) });
        var message = Label(panel.Child("Message").At(520, 70, 0, 80), "", 48, Gold);
        var detail = Label(panel.Child("Detail").At(520, 44, 0, 10), "", 28, Ivory);
        var again = Button(panel.Child("Again").At(240, 66, 0, -85), Rgba(0.3f, 0.65f, 0.4f), "again", 30);

        // One hot component class per view; the controller receives the views as hot objects.
        Bind(current, "CardView", Component("face", current.Path), Component("rank", current.Path + "/Rank"),
            Component("rankBottom", current.Path + "/RankBottom"));
        // The "/Rank" and "/RankBottom" endings repeat the child names given in Card; rename them
        // in both places.
        Bind(next, "CardView", Component("face", next.Path), Component("rank", next.Path + "/Rank"),
            Component("rankBottom", next.Path + "/RankBottom"));
        // The deckCount label sits under Deck, not under Hud; a binding can point outside its own
        // node because it goes by path.
        Bind(hud, "HudView", Component("score", score), Component("misses", misses), Component("status", status), Component("deckCount", count));
        Bind(controls, "ControlsView", Component("higher", higher), Component("lower", lower), Component("restart", restart),
            Component("language", language));
        // The panel field points to the whole Result overlay, dimmed background included, not to
        // the child named "Panel".
        Bind(result, "ResultView", Component("message", message), Component("detail", detail), Component("again", again),
            SceneObject("panel", result.Path));
        // The controller sits on the table node and gets the bound views by path, together with
        // the game's tuning values.
        Bind(table, "GameTable",
            Component("current", current.Path), Component("next", next.Path), Component("hud", hud.Path),
            Component("controls", controls.Path), Component("result", result.Path), Component("deck", deck.Path),
            Number("goal", "5"), Number("maxMisses", "3"), Number("revealSeconds", "0.6"),
            Resource("cardBack", CardFolder + "/back.png"));
        return scene.Write();
    }

    /// <summary>The player's start scene; <paramref name="updateScreenPrefab"/> is the built-in "UpdateScreen.prefab" text.</summary>
    public static string Init(string updateScreenPrefab)
    {
        var scene = new SceneJson();
        var boot = scene.Root("Kelmar");
        // ContentPipeline finds this component by its exact type string and writes the real
        // publicKey into its output copy of the scene; without a match the build stops.
        boot.Add("InitKelmar, Kelmar", new JObject { ["key"] = "", ["usePdb"] = false, ["debug"] = false, ["publicKey"] = "" });
        var update = scene.Root("Update");
        // The end of baseURL follows the "hot/DLC" layout that ContentPipeline writes below its
        // server folder.
        update.Add("tulka.Updater, Kelmar", new JObject
        {
            ["baseURL"] = "http://127.0.0.1:8080/hot/DLC/", ["gameScene"] = "Game.vosta", ["development"] = false,
            ["enableVFS"] = true, ["offline"] = false,
        });
        update.Add("tulka.Downloader, Kelmar");
        update.Add("tulka.NetworkMonitor, Kelmar");
        var prefab = JObject.Parse(updateScreenPrefab);
        // Takes just the first entry of "objects", so the prefab text must have its root there; an
        // absent or empty list throws.
        scene.AdoptRoot((JObject)prefab["objects"]![0]!);
        return scene.Write();
    }

    /// <summary>
    /// Sizes the node like the card texture, so one texture pixel covers one layout unit.
    /// </summary>
    static Node Card(Node node, float x, float y, string texture)
    {
        node.At(CardArt.CardWidth, CardArt.CardHeight, x, y);
        node.Add(ImageType, new JObject { ["_color"] = Rgba(1, 1, 1), ["_texture"] = Asset(CardFolder + "/" + texture) });
        // Measured from the card's centre, -56 is pixel column 80 - 56 = 24, the column of the
        // small corner pip in CardArt.Face; the second label mirrors it at 136.
        Label(node.Child("Rank").At(48, 40, -56, 84), "", 30, Rgba(0.1f, 0.1f, 0.12f));
        Label(node.Child("RankBottom").At(48, 40, 56, -84), "", 30, Rgba(0.1f, 0.1f, 0.12f));
        return node;
    }

    /// <summary>
    /// With a key the label also gets a LocalizedText component; without one it shows the given
    /// text until something else sets it.
    /// </summary>
    static Node Label(Node node, string text, int size, JObject color, string? key = null)
    {
        node.Add(TextType, new JObject
        {
            ["_color"] = color, ["_raycastTarget"] = false, ["_text"] = text, ["_fontSize"] = size, ["_alignment"] = "MiddleCenter",
        });
        if (key != null) node.Add(LocalizedType, new JObject { ["key"] = key });
        return node;
    }

    /// <summary>
    /// The key goes to the child label, while the returned node is the button itself, which is what
    /// the bindings need.
    /// </summary>
    static Node Button(Node node, JObject color, string key, int size)
    {
        node.Add(ImageType, new JObject { ["_color"] = color });
        node.Add(ButtonType, new JObject { ["_interactable"] = true });
        Label(node.Child("Text").Stretch(), "", size, Rgba(1, 1, 1), key);
        return node;
    }

    /// <summary>
    /// Attaches one hot class to the node; className and the field names are plain strings that
    /// must match the hot scripts.
    /// </summary>
    static void Bind(Node node, string className, params JObject[] fields) =>
        node.Add(BindType, new JObject
        {
            ["scriptsToBind"] = new JArray(new JObject
            {
                ["classNamespace"] = "HotUpdateScripts", ["className"] = className, ["activeAfter"] = true,
                ["fields"] = new JObject { ["items"] = new JArray(fields) },
            }),
        });

    /// <summary>
    /// The target is always given as text in value, and sceneObject is written as an explicit null.
    /// </summary>
    static JObject Field(string kind, string name, string value) =>
        new() { ["fieldType"] = kind, ["fieldName"] = name, ["value"] = value, ["sceneObject"] = null };

    static JObject Component(string name, Node node) => Field("EngineComponent", name, node.Path);
    /// <summary>
    /// For nodes known just by path, such as the rank labels that Card creates but does not return.
    /// </summary>
    static JObject Component(string name, string path) => Field("EngineComponent", name, path);
    static JObject SceneObject(string name, string path) => Field("SceneObject", name, path);
    /// <summary>
    /// The number is passed as text, with a point as decimal separator ("0.6").
    /// </summary>
    static JObject Number(string name, string value) => Field("Number", name, value);
    static JObject Resource(string name, string path) => Field("HotUpdateResource", name, path);
}
