/*
 * Writes a scene object holding a configured client to scene text, reads it back as a template and
 * compares the settings of the copy.
 */
using Vosta;

namespace Kelmar.Net.Tests;

/// <summary>The client's settings are stored with the scene on the component.</summary>
public class SocketIOStorageTests : SocketIOTestBase
{
    [Fact]
    public void UrlAndConfig_RoundTripThroughTheSceneFile()
    {
        Client.url = "ws://127.0.0.1:3000/socket.io/?EIO=3&transport=websocket";
        Client.config = new KSocketConfig { debug = true, reconnectDelay = 9, pingInterval = 1.5f, eventConnectName = "up" };

        var text = SceneFile.WriteObjects(Holder);
        var copy = SceneFile.ReadTemplate(text).GetComponent<SocketIOComponent>()!;

        Assert.Equal("ws://127.0.0.1:3000/socket.io/?EIO=3&transport=websocket", copy.url);
        // Four of these values were set above (debug, 9, 1.5 and "up") and four were left at their
        // defaults, so a loss of either kind shows.
        Assert.Equal((true, false, 9, 30f, 1.5f, 60f, "up", "disconnect"),
            (copy.config!.debug, copy.config.autoConnect, copy.config.reconnectDelay, copy.config.ackExpirationTime,
             copy.config.pingInterval, copy.config.pingTimeout, copy.config.eventConnectName, copy.config.eventDisconnectName));
    }
}
