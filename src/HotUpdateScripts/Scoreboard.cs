using Kelmar.Core;
using Kelmar.Net;
using Newtonsoft.Json.Linq;
using Vosta;
using Vosta.UI;

namespace HotUpdateScripts;

/// <summary>
/// The optional live scoreboard: when the app names a realtime server, each round's result is sent to
/// it and the top five it sends back are shown in the corner of the table. Without one the game plays
/// offline and nothing of this exists. Every handler here runs on the main thread.
/// </summary>
public class Scoreboard
{
    /// <summary>The scoreboard of the running game, or null when the game plays offline.</summary>
    public static Scoreboard Current;

    readonly SocketIOComponent _io;
    readonly Text _text;
    readonly string _player;
    JArray _top = new JArray();
    bool _online;

    Scoreboard(SceneObject canvas, string url)
    {
        _player = "Guest " + (Environment.TickCount & 0xFFF).ToString("X3");
        var board = new SceneObject("Scoreboard");
        var rect = board.AddComponent<RectTransform>();
        board.transform.SetParent(canvas.transform, false);
        // Under the end-of-round overlay, which dims the table and the board alike.
        var overlay = SceneObject.Find("GameCanvas/Result");
        if (overlay != null) board.transform.SetSiblingIndex(overlay.transform.GetSiblingIndex());
        rect.anchoredPosition = new Vector2(505f, -185f);
        rect.sizeDelta = new Vector2(250f, 180f);
        _text = board.AddComponent<Text>();
        _text.fontSize = 20;
        _text.color = new Color(0.95f, 0.93f, 0.85f, 1f);
        _text.alignment = TextAnchor.UpperLeft;

        _io = board.AddComponent<SocketIOComponent>();
        _io.Init(url, KSocketConfig.Default());
        _io.On("connect", OnConnect);
        _io.On("disconnect", OnDisconnect);
        _io.On("scores", OnScores);
        _io.On("error", OnError);
        _io.Connect();
        Render();
    }

    /// <summary>Starts the scoreboard on <paramref name="canvas"/> when a realtime server is configured.</summary>
    public static void StartIfConfigured(SceneObject canvas)
    {
        if (!RealtimeEndpoint.IsConfigured || canvas == null || Current != null) return;
        Current = new Scoreboard(canvas, RealtimeEndpoint.Url);
        Log.Print("HotUpdateScripts: scoreboard at " + RealtimeEndpoint.Url);
    }

    /// <summary>Sends one round's result (kept until the server admits us when it is not yet connected).</summary>
    public void Report(bool won, int score, int misses)
    {
        var result = JObject.Parse("{}");
        result["name"] = _player;
        result["score"] = score;
        result["misses"] = misses;
        result["won"] = won;
        _io.Emit("result", result);
        Log.Print("HotUpdateScripts: scoreboard result sent, score " + score);
    }

    /// <summary>Writes the board again (after new scores or a change of language).</summary>
    public void Render()
    {
        string text = Language.Format(_online ? "top_five" : "top_five_offline");
        for (int i = 0; i < _top.Count; i++)
        {
            var entry = _top[i];
            text += "\n" + Language.Format("top_entry", i + 1, (string)entry["name"], (int)entry["score"]);
        }
        _text.text = text;
    }

    void OnConnect(SocketIOEvent ev)
    {
        _online = true;
        Log.Print("HotUpdateScripts: scoreboard connected");
        Render();
    }

    void OnDisconnect(SocketIOEvent ev)
    {
        _online = false;
        Render();
    }

    void OnError(SocketIOEvent ev) => Log.Print("HotUpdateScripts: scoreboard error " + ev.data);

    void OnScores(SocketIOEvent ev)
    {
        var top = ev.data == null ? null : ev.data["top"] as JArray;
        if (top == null) return;
        _top = top;
        string line = "HotUpdateScripts: scoreboard top " + top.Count + ":";
        for (int i = 0; i < top.Count; i++) line += " " + (string)top[i]["name"] + "=" + (int)top[i]["score"];
        Log.Print(line);
        Render();
    }
}
