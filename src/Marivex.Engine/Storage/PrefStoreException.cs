namespace Marivex.Engine;

/// <summary>The saved-progress file cannot be used, and nothing was changed; the message says why.</summary>
public sealed class PrefStoreException : Exception
{
    public PrefStoreException(string message) : base(message) { }
}
