namespace Kelmar.Net;

/// <summary>The six kinds of JSON value the Socket.IO codec tells apart; their names appear in error messages.</summary>
public enum JsonKind
{
    /// <summary>The JSON literal <c>null</c>.</summary>
    NULL,
    /// <summary>A quoted text.</summary>
    STRING,
    /// <summary>An integer or a fraction.</summary>
    NUMBER,
    /// <summary>A map of names to values, in braces.</summary>
    OBJECT,
    /// <summary>A list of values, in brackets.</summary>
    ARRAY,
    /// <summary>The literal <c>true</c> or <c>false</c>.</summary>
    BOOL,
}
