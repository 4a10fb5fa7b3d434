using System.Buffers.Binary;
using Brisa.Media.Chunks;
using Brisa.Media.Files;

namespace Brisa.Tests.Media.Files;

public sealed class LargeFileTransferTests : IDisposable
{
    private readonly List<byte[]> _chunks = [];
    private readonly List<byte[]> _received = [];
    private readonly MediaWorld _media;
    private LargeFileEncoder _encoder = null!;
    private LargeFileDecoder _decoder = null!;

    public LargeFileTransferTests()
    {
        _media = new MediaWorld(scene =>
        {
            _encoder = scene.CreateObject("Sender").AddComponent<LargeFileEncoder>();
            _decoder = scene.CreateObject("Receiver").AddComponent<LargeFileDecoder>();
        });
        _encoder.OnDataByteReadyEvent.AddListener(c => { _chunks.Add(c); _decoder.Action_ProcessData(c); });
        _decoder.OnReceivedByteArray.AddListener(_received.Add);
    }

    public void Dispose() => _media.Dispose();

    private static byte[] Data(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        return data;
    }

    private static byte[] Chunk(int label, int dataId, int total, int offset, int slice)
    {
        var chunk = new byte[16 + slice];
        StreamChunks.WriteHeader(chunk, ChunkLayout.File, label, dataId, total, offset, false, 0);
        return chunk;
    }

    [Theory]
    [InlineData(20_000, new[] { 8112, 8112, 3824 })]
    [InlineData(0, new[] { 16 })]
    [InlineData(1, new[] { 17 })]
    [InlineData(16_192, new[] { 8112, 8112, 16 })]
    [InlineData(8097, new[] { 8112, 17 })]
    public void An_array_is_cut_one_frame_later_and_comes_back_equal_exactly_once(int length, int[] chunkLengths)
    {
        var data = Data(length);
        _encoder.Action_SendLargeByte(data);
        Assert.Empty(_chunks);
        _media.Step();

        Assert.Equal(chunkLengths, _chunks.Select(c => c.Length));
        Assert.All(_chunks, c => Assert.Equal((8001, length), (BitConverter.ToInt32(c, 0), BitConverter.ToInt32(c, 8))));
        Assert.Equal(data, Assert.Single(_received));
        Assert.Equal(length, _encoder.dataLength);
        _media.Step(3);
        Assert.Single(_received);
    }

    [Fact]
    public void Two_arrays_sent_in_successive_frames_carry_successive_dataIDs_and_arrive_as_two()
    {
        _encoder.Action_SendLargeByte(Data(9000));
        _media.Step();
        _encoder.Action_SendLargeByte(Data(10));
        _media.Step();

        Assert.Equal([0, 0, 1], _chunks.Select(c => BitConverter.ToInt32(c, 4)));
        Assert.Equal([9000, 10], _received.Select(r => r.Length));
    }

    [Fact]
    public void Asked_to_send_no_array_the_encoder_says_so_and_sends_nothing()
    {
        _encoder.Action_SendLargeByte(null);
        _media.Step(3);

        Assert.Empty(_chunks);
        Assert.Equal("Sender: asked to send no array; nothing sent", Assert.Single(_media.Problems).Message);
    }

    [Fact]
    public void Disabling_the_encoder_before_the_cutting_drops_the_transfer()
    {
        _encoder.Action_SendLargeByte(Data(100));
        _encoder.Enabled = false;
        _media.Step(3);

        Assert.Empty(_chunks);
        Assert.Equal(0, _encoder.NextDataId);
    }

    [Fact]
    public void Short_chunks_other_labels_and_a_header_claiming_2_GB_change_nothing_and_allocate_nothing()
    {
        _decoder.Action_ProcessData(Chunk(8001, 3, 100, 0, 0)[..15]);
        _decoder.Action_ProcessData(Chunk(1001, 4, 10, 0, 10));
        _decoder.Action_ProcessData(Chunk(8001, 5, int.MaxValue, 0, 100));

        Assert.Equal((0, 0, 0), (_decoder.Assembler.DataId, _decoder.Assembler.DataLength, _decoder.Assembler.ReceivedLength));
        Assert.False(_decoder.Assembler.HasAccepted);
        Assert.Equal(0, _decoder.Assembler.HeldBytes);
        Assert.Empty(_received);
    }

    [Fact]
    public void A_switched_off_decoder_still_delivers_but_an_inactive_one_does_not()
    {
        _decoder.Enabled = false;
        _encoder.Action_SendLargeByte(Data(10));
        _media.Step();
        Assert.Single(_received);

        _decoder.SceneObject.SetActive(false);
        _encoder.Action_SendLargeByte(Data(11));
        _media.Step();
        Assert.Single(_received);
    }

    [Fact]
    public void A_transfer_that_never_completes_is_given_up_for_the_next_one()
    {
        var first = Data(20_000);
        _encoder.Action_SendLargeByte(first);
        _encoder.Action_SendLargeByte(Data(5));
        _media.Step();
        _chunks.Clear();

        // The same array again, its middle chunk lost on the way.
        _encoder.OnDataByteReadyEvent.RemoveAllListeners();
        _encoder.OnDataByteReadyEvent.AddListener(c =>
        {
            if (BinaryPrimitives.ReadInt32LittleEndian(c.AsSpan(12)) != 8096)
            {
                _decoder.Action_ProcessData(c);
            }
        });
        _received.Clear();
        _encoder.Action_SendLargeByte(first);
        _media.Step();
        Assert.Empty(_received);
        Assert.Equal(20_000 - 8096, _decoder.Assembler.ReceivedLength);

        _encoder.Action_SendLargeByte(Data(7));
        _media.Step();
        Assert.Equal(7, Assert.Single(_received).Length);
    }
}
