namespace Brisa.Pairing;

/// <summary>The observer's file of reconnect credentials, the latest last: <c>observe --pair</c> without a code uses the latest.</summary>
public static class TraineeMemory
{
    public static PairingCredential? Latest(string path) => PairingFile.Read<PairingCredential>(path) is { Count: > 0 } all ? all[^1] : null;

    /// <summary>Keeps <paramref name="credential"/> as the latest; false when the file cannot be written.</summary>
    public static bool Remember(string path, PairingCredential credential)
    {
        var all = PairingFile.Read<PairingCredential>(path);
        all.RemoveAll(c => c.Fingerprint == credential.Fingerprint);
        all.Add(credential);
        return PairingFile.Write(path, all);
    }
}
