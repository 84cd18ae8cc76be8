namespace Kelmar.Net;

/// <summary>The six kinds of JSON value the Socket.IO codec tells apart; their names appear in error messages.</summary>
public enum JsonKind
{
    NULL,
    STRING,
    NUMBER,
    OBJECT,
    ARRAY,
    BOOL,
}
