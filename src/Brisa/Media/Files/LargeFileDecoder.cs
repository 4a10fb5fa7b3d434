using Brisa.Media.Chunks;
using Brisa.Network;

namespace Brisa.Media.Files;

/// <summary>
/// Collects the file chunks of label <see cref="label"/> and raises <see cref="OnReceivedByteArray"/>
/// with each completed array, in the frame in which its last chunk arrived. It assembles whether it
/// is enabled or not, and delivers while its scene object is active. A transfer announcing more than
/// <see cref="MaxFileBytes"/> is ignored before anything is allocated for it; one that never
/// completes holds one buffer until the next transfer's first chunk replaces it.
/// </summary>
public sealed class LargeFileDecoder : Behaviour
{
    /// <summary>The largest array accepted (64 MiB by default).</summary>
    public const int DefaultMaxFileBytes = 64 * 1024 * 1024;

    /// <summary>Raised with each completed array, which belongs to the receiver from then on.</summary>
    public ByteArrayEvent OnReceivedByteArray = new();

    public int label = 8001;

    public int MaxFileBytes = DefaultMaxFileBytes;

    private ChunkAssembler? _assembler;

    public ChunkAssembler Assembler => _assembler ??= new ChunkAssembler(ChunkLayout.File, label) { Ticks = TickCounter.Of(World) };

    protected override void OnStart() => World.Application.RunInBackground = true;

    protected override void OnDisable() => StopAllSequences();

    /// <summary>Takes one chunk; chunks of other labels, and those shorter than the header, change nothing.</summary>
    public void Action_ProcessData(byte[] chunk)
    {
        var assembler = Assembler;
        assembler.Label = label;
        assembler.MaxPayloadLength = MaxFileBytes;
        if (assembler.Accept(chunk) is { } whole && SceneObject.ActiveInHierarchy)
        {
            StartSequence(Deliver(whole));
        }
    }

    private IEnumerator<Wait> Deliver(byte[] whole)
    {
        Assembler.ReadyToGetFrame = false;
        try
        {
            OnReceivedByteArray.Invoke(whole);
        }
        finally
        {
            Assembler.ReadyToGetFrame = true;
        }
        yield return Wait.Frame;
    }
}
