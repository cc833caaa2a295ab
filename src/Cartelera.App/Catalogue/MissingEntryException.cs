namespace Cartelera.App.Catalogue;

/// <summary>
/// A link asked of a store under a key name it has no entry for. Thrown out of the calling step, which
/// ends there; the platform writes the message, which names the key, to the diagnostic log.
/// </summary>
public sealed class MissingEntryException : KeyNotFoundException
{
    public MissingEntryException(string map, string key)
        : base($"no entry for \"{key}\" in {map}")
    {
        Key = key;
    }

    public string Key { get; }
}
