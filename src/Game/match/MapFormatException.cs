namespace Arena;

/// <summary>
/// A map file that cannot make a map. The message is one line in the map's own terms: the field,
/// by its path in the file ("teams[1].objects[0].position"), and the line where the file says.
/// </summary>
public sealed class MapFormatException : Exception
{
    public MapFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
