using System.Text;

namespace Kelmar.Net;

/// <summary>One whole message received by a <see cref="WebSocket"/> (fragments already joined).</summary>
public class MessageEventArgs : EventArgs
{
    private string? _data;

    /// <summary>A received message.</summary>
    public MessageEventArgs(byte[] rawData, bool isText)
    {
        RawData = rawData;
        IsText = isText;
    }

    /// <summary>The message as text (UTF-8 decoded; for a binary message, its bytes read as UTF-8).</summary>
    public string Data => _data ??= Encoding.UTF8.GetString(RawData);
    /// <summary>The message's bytes as received.</summary>
    public byte[] RawData { get; }
    /// <summary>True for a text message, false for a binary one.</summary>
    public bool IsText { get; }
}
