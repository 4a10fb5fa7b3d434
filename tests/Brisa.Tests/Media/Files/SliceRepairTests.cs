using System.Buffers.Binary;
using Brisa.Media.Chunks;
using Brisa.Media.Files;
using Brisa.Requests;
using Brisa.Tests.Network;

namespace Brisa.Tests.Media.Files;

/// <summary>
/// A transfer that loses chunks on the way: the decoder asks for the slices it lacks once the
/// transfer stalls, the encoder sends those it holds again, and the file arrives whole; a sender that
/// never answers is given up after a bound, with one line. On the simulated clock and a tick counter
/// the test moves (100 ms a frame).
/// </summary>
public sealed class SliceRepairTests : IDisposable
{
    private readonly ManualTickCounter _ticks = new();
    private readonly MediaWorld _media;
    private readonly List<byte[]> _received = [];
    private readonly List<ObserverRequest> _requests = [];
    private readonly Random _loss = new(37);
    private LargeFileEncoder _encoder = null!;
    private LargeFileDecoder _decoder = null!;

    /// <summary>Share of the chunks (first sends and resends alike) lost between encoder and decoder.</summary>
    private double _lossRate;

    /// <summary>The sender answers the decoder's requests.</summary>
    private bool _answer = true;

    public SliceRepairTests()
    {
        _media = new MediaWorld(scene =>
        {
            _encoder = scene.CreateObject("Sender").AddComponent<LargeFileEncoder>();
            _decoder = scene.CreateObject("Receiver").AddComponent<LargeFileDecoder>();
        }, ticks: _ticks);
        _encoder.OnDataByteReadyEvent.AddListener(c =>
        {
            if (_loss.NextDouble() >= _lossRate)
            {
                _decoder.Action_ProcessData(c);
            }
        });
        _decoder.OnReceivedByteArray.AddListener(_received.Add);
        _decoder.OnMissingSlicesRequest.AddListener(chunk =>
        {
            Assert.True(ObserverRequest.TryParse(chunk, out var request));
            _requests.Add(request!);
            if (_answer)
            {
                _encoder.Action_MissingSlicesRequest(request!);
            }
        });
    }

    public void Dispose() => _media.Dispose();

    private static byte[] Data(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        return data;
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _ticks.Advance(100);
            _media.Step();
        }
    }

    [Theory]
    [InlineData(0.1, 300_000)]
    [InlineData(0.3, 100_000)]
    [InlineData(0.1, 8096 * 30)] // a whole number of chunks, ending in a header-only chunk
    public void A_file_that_loses_chunks_asks_for_the_slices_it_lacks_and_arrives_whole(double loss, int length)
    {
        _lossRate = loss;
        var data = Data(length);
        _encoder.Action_SendLargeByte(data);
        Run(60);

        Assert.Equal(data, Assert.Single(_received));
        Assert.NotEmpty(_requests);
        Assert.All(_requests, r => Assert.Equal((0, length), ((int)r.Number("file")!, (int)r.Number("length")!)));
        Assert.Equal(0, _decoder.GivenUp);
        Assert.Empty(_media.Problems);
    }

    [Fact]
    public void A_first_request_names_exactly_the_lost_slices_and_none_is_asked_for_before_the_transfer_stalls()
    {
        var data = Data(100_000);
        var lost = new HashSet<int> { 0, 3 * 8096, 12 * 8096 };
        _encoder.OnDataByteReadyEvent.RemoveAllListeners();
        _encoder.OnDataByteReadyEvent.AddListener(c =>
        {
            if (!lost.Contains(BinaryPrimitives.ReadInt32LittleEndian(c.AsSpan(12))) || BinaryPrimitives.ReadInt32LittleEndian(c) != 8001)
            {
                _decoder.Action_ProcessData(c);
            }
        });
        _encoder.Action_SendLargeByte(data);
        _media.Step(2);
        _ticks.Advance(LargeFileDecoder.DefaultRepairAfterMs - 1);
        _media.Step();
        Assert.Empty(_requests);

        Run(1);
        Assert.Equal(lost.Order(), Assert.Single(_requests).Integers("offsets"));
        Assert.Equal(data, Assert.Single(_received));
    }

    [Fact]
    public void A_round_sends_each_slice_at_most_once_and_only_slices_of_a_transfer_still_held()
    {
        _encoder.Action_SendLargeByte(Data(50_000));
        _media.Step(2);
        var resent = new List<byte[]>();
        _encoder.OnDataByteReadyEvent.RemoveAllListeners();
        _encoder.OnDataByteReadyEvent.AddListener(resent.Add);

        int[] offsets = [0, 8096, 8096, 3, -8096, 50_000, 1 << 30];
        Assert.Equal(2, _encoder.Action_MissingSlicesRequest(ObserverRequest.MissingSlices("a", 0, 50_000, 1, offsets)));
        Assert.Equal(0, _encoder.Action_MissingSlicesRequest(ObserverRequest.MissingSlices("a", 0, 50_000, 1, offsets)));
        Assert.Equal(2, _encoder.Action_MissingSlicesRequest(ObserverRequest.MissingSlices("a", 0, 50_000, 2, offsets)));
        Assert.Equal(2, _encoder.Action_MissingSlicesRequest(ObserverRequest.MissingSlices("b", 0, 50_000, 1, offsets)));
        // Another length under the same dataID is another transfer, which this encoder does not hold.
        Assert.Equal(0, _encoder.Action_MissingSlicesRequest(ObserverRequest.MissingSlices("a", 0, 50_001, 3, offsets)));
        Assert.Equal(0, _encoder.Action_MissingSlicesRequest(ObserverRequest.MissingSlices("a", 1, 50_000, 3, offsets)));

        Assert.Equal(6, resent.Count);
        Assert.All(resent, c => Assert.Equal((ChunkLabels.LargeFileRepair, 0, 50_000), (BitConverter.ToInt32(c, 0), BitConverter.ToInt32(c, 4), BitConverter.ToInt32(c, 8))));
    }

    [Fact]
    public void A_sender_that_never_answers_is_asked_three_times_and_the_transfer_given_up_with_one_line()
    {
        _answer = false;
        _lossRate = 0.2;
        _encoder.Action_SendLargeByte(Data(200_000));
        Run(40);

        Assert.Empty(_received);
        Assert.Equal(LargeFileDecoder.DefaultMaxFruitlessRounds, _requests.Select(r => r.Number("round")).Distinct().Count());
        Assert.Equal(1, _decoder.GivenUp);
        var line = Assert.Single(_media.Problems);
        Assert.Matches(@"^Receiver: file 0 of 200,000 bytes given up: [\d,]+ bytes still missing after 3 requests for them$", line.Message);
        Assert.Equal(0, _decoder.Assembler.HeldBytes);
    }

    [Fact]
    public void Resent_slices_fill_only_a_transfer_in_progress_and_a_decoder_without_a_listener_asks_nothing()
    {
        var data = Data(30_000);
        _encoder.Action_SendLargeByte(data);
        _media.Step(2);
        Assert.Single(_received);

        // The slices another observer asked for start nothing here.
        _encoder.Action_MissingSlicesRequest(ObserverRequest.MissingSlices("other", 0, 30_000, 1, [0, 8096, 16192, 24288]));
        _ticks.Advance(1000);
        _encoder.Action_MissingSlicesRequest(ObserverRequest.MissingSlices("other", 0, 30_000, 2, [0, 8096, 16192, 24288]));
        Run(5);
        Assert.Single(_received);
        Assert.Equal(0, _decoder.Assembler.HeldBytes);
        Assert.Empty(_requests);

        _decoder.OnMissingSlicesRequest.RemoveAllListeners();
        _lossRate = 0.5;
        _encoder.Action_SendLargeByte(Data(60_000));
        Run(20);
        Assert.Empty(_requests);
        Assert.True(_decoder.Assembler.HeldBytes > 0);
    }

    [Fact]
    public void A_file_larger_than_a_receiver_takes_is_refused_by_both_ends_with_one_line_each()
    {
        _encoder.MaxFileBytes = 1000;
        _encoder.Action_SendLargeByte(Data(1001));
        _media.Step(2);
        Assert.Equal(0, _encoder.NextDataId);

        var header = new byte[16 + 100];
        StreamChunks.WriteHeader(header, ChunkLayout.File, 8001, 4, LargeFileDecoder.DefaultMaxFileBytes + 1, 0, false, 0);
        for (var i = 0; i < 50; i++)
        {
            _decoder.Action_ProcessData(header);
        }
        Assert.Equal(0, _decoder.Assembler.HeldBytes);
        Assert.Equal(
            ["Sender: a file of 1,001 bytes was not sent: a receiver takes at most 1,000", "Receiver: a file of 67,108,865 bytes refused: this decoder takes at most 67,108,864"],
            _media.Problems.Select(p => p.Message));
    }
}
