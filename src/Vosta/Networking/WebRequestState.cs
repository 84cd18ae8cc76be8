namespace Vosta.Networking;

/// <summary>Where a <see cref="WebRequest"/> is in its life. Order matters: every state from <see cref="Done"/> on means done.</summary>
public enum WebRequestState
{
    /// <summary>Made; headers, receiver and timeout can still be set.</summary>
    Created,
    /// <summary>Sent; the transfer runs.</summary>
    Running,
    /// <summary>Ended by itself, with or without <see cref="WebRequest.Error"/>.</summary>
    Done,
    /// <summary>Ended by <see cref="WebRequest.Abort"/>.</summary>
    Aborted,
    /// <summary>Released by <see cref="WebRequest.Dispose"/>.</summary>
    Disposed,
}
