namespace FireDrill.Records;

/// <summary>The session store cannot be used; the message says why in words for the user (never with a password).</summary>
public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);
