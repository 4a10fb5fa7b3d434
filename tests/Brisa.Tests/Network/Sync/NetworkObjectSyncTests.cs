using System.Buffers.Binary;
using System.Numerics;
using Brisa.Network;
using Brisa.Network.Server;
using Brisa.Network.Sync;

namespace Brisa.Tests.Network.Sync;

public sealed class NetworkObjectSyncTests : ClientFixture
{
    [Fact]
    public void At_20_packets_a_second_the_server_queues_one_every_third_or_fourth_frame_and_never_two_in_one()
    {
        using var server = new ServerFixture(m => m.NetworkObjects = [Cube(m)]);
        var peer = server.Join("127.0.0.2");
        peer.Drain();
        var framesWithPacket = new List<long>();
        for (var i = 0; i < 72; i++)
        {
            server.Node.Step();
            var transforms = peer.Drain().Count(d => d.Length > 2 && d[0] == (byte)DatagramKind.NetworkTransforms);
            Assert.InRange(transforms, 0, 1);
            if (transforms == 1)
            {
                framesWithPacket.Add(server.Node.World.Clock.FrameCount);
            }
        }
        Assert.InRange(framesWithPacket.Count, 19, 20);
        Assert.All(framesWithPacket.Zip(framesWithPacket.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 3, 4));
    }

    [Fact]
    public void Without_registered_clients_no_transform_packet_is_built()
    {
        using var server = new ServerFixture(m => m.NetworkObjects = [Cube(m)]);
        server.Node.Step(30);
        Assert.Equal(0f, server.Node.Manager.SyncTimer);
    }

    [Fact]
    public void A_full_send_queue_drops_transform_packets_but_still_takes_data()
    {
        using var server = new ServerFixture();
        for (var i = 0; i < DravServer.NetworkObjectQueueLimit; i++)
        {
            server.Server.Action_AddPacket([1], DravSendType.All);
        }
        server.Server.Action_AddNetworkObjectPacket([1, 2, 3, 4], DravSendType.Others);
        Assert.Equal(120, server.Server.QueuedPacketCount);
        server.Server.Action_AddPacket([1], DravSendType.All);
        Assert.Equal(121, server.Server.QueuedPacketCount);
    }

    [Fact]
    public void A_payload_is_taken_only_when_newer_than_the_interpolations_start_and_covers_only_its_records()
    {
        var (client, _) = ConnectedToFakeServer(m => m.NetworkObjects = [Cube(m), Cube(m), Cube(m)]);
        var manager = client.Manager;
        manager.Action_SyncNetworkObjectTransform(Payload(1.0f, new Vector3(1, 0, 0), new Vector3(2, 0, 0)));
        Assert.Equal(new Vector3(1, 0, 0), manager.NetworkTransform[0].position);
        Assert.Equal(new Vector3(2, 0, 0), manager.NetworkTransform[1].position);
        Assert.Equal(DravNetworkTransform.Initial, manager.NetworkTransform[2]);

        // Not newer than the start (0): ignored. Equal to the newest target: taken.
        manager.Action_SyncNetworkObjectTransform(Payload(0f, new Vector3(9, 9, 9)));
        Assert.Equal(new Vector3(1, 0, 0), manager.NetworkTransform[0].position);
        manager.Action_SyncNetworkObjectTransform(Payload(1.0f, new Vector3(3, 0, 0)));
        Assert.Equal(new Vector3(3, 0, 0), manager.NetworkTransform[0].position);
        Assert.Equal((1f, 1f), (manager.LastReceivedTimestamp, manager.TargetTimestamp));
    }

    public static TheoryData<float[], float, bool> Timestamps => new()
    {
        // timestamps in arrival order, the target after them, whether the last one was a restart
        { [float.PositiveInfinity, 2f], 2f, false },
        { [float.NaN, 2f], 2f, false },
        { [1e9f, 2f], 2f, true },
        { [30f, 31f, 25f], 31f, false },
        { [30f, 31f, 20.9f], 20.9f, true },
    };

    [Theory]
    [MemberData(nameof(Timestamps))]
    public void No_timestamp_freezes_the_sync_and_one_far_below_the_last_is_a_restart_of_the_sender(float[] stamps, float target, bool restart)
    {
        var (client, _) = ConnectedToFakeServer(m => m.NetworkObjects = [Cube(m)]);
        var manager = client.Manager;
        foreach (var stamp in stamps)
        {
            manager.Action_SyncNetworkObjectTransform(Payload(stamp, new Vector3(stamp == target ? 2 : 1, 0, 0)));
        }

        Assert.Equal(target, manager.TargetTimestamp);
        Assert.Equal(2, manager.NetworkTransform[0].position.X);
        if (restart)
        {
            // The new time base, with the objects going straight to the new pose.
            Assert.Equal((target, target), (manager.LastReceivedTimestamp, manager.CurrentTimestamp));
        }
    }

    [Fact]
    public void A_connected_client_moves_its_object_onto_the_received_pose()
    {
        SceneObject cube = null!;
        var (client, fakeServer) = ConnectedToFakeServer(m => m.NetworkObjects = [cube = Cube(m)]);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        fakeServer.SendTo(ClientPort, Datagram.Data(DatagramKind.NetworkTransforms, DravSendType.Others,
            Payload(0.1f, new Vector3(0, 2, 5), rotation, new Vector3(2, 2, 2))));
        Net.StepUntil(() => client.Manager.TargetTimestamp == 0.1f, "the transform packet", client.World);
        client.Step(10);

        Assert.True(Vector3.Distance(new Vector3(0, 2, 5), cube.Transform.Position) < 1e-4f, $"at {cube.Transform.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, cube.Transform.Rotation)) > 0.9999f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), cube.Transform.LocalScale) < 1e-4f, $"scale {cube.Transform.LocalScale}");
        Assert.Empty(client.Bytes);
    }

    [Fact]
    public void Without_transform_packets_a_connected_client_keeps_its_objects_at_the_origin()
    {
        SceneObject cube = null!;
        var (client, _) = ConnectedToFakeServer(m =>
        {
            m.NetworkObjects = [cube = Cube(m)];
            cube.Transform.Position = new Vector3(4, 4, 4);
        });
        client.Step(3);
        Assert.Equal(Vector3.Zero, cube.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.One, cube.Transform.LocalScale) < 1e-5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void Vectors_turn_by_the_share_of_their_angle_and_change_length_linearly(float t)
    {
        var v = SphericalInterpolation.Slerp(new Vector3(1, 0, 0), new Vector3(0, 3, 0), t);
        Assert.Equal(1 + (2 * t), v.Length(), 4);
        Assert.Equal(t * MathF.PI / 2, MathF.Atan2(v.Y, v.X), 4);
    }

    [Fact]
    public void Opposite_vectors_still_turn_halfway_at_one_half()
    {
        var v = SphericalInterpolation.Slerp(new Vector3(1, 0, 0), new Vector3(-1, 0, 0), 0.5f);
        Assert.Equal(0, v.X, 4);
        Assert.Equal(1, v.Length(), 4);
    }

    private static SceneObject Cube(DravNetworkManager manager) => manager.World.CreateObject("Cube");

    private static byte[] Payload(float timestamp, params Vector3[] positions) =>
        Payload(timestamp, [.. positions.Select(p => (p, Quaternion.Identity, Vector3.One))]);

    private static byte[] Payload(float timestamp, Vector3 position, Quaternion rotation, Vector3 scale) =>
        Payload(timestamp, [(position, rotation, scale)]);

    private static byte[] Payload(float timestamp, (Vector3 P, Quaternion R, Vector3 S)[] poses)
    {
        var payload = new byte[4 + (40 * poses.Length)];
        BinaryPrimitives.WriteSingleLittleEndian(payload, timestamp);
        for (var i = 0; i < poses.Length; i++)
        {
            var (p, r, s) = poses[i];
            float[] floats = [p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, s.X, s.Y, s.Z];
            for (var f = 0; f < floats.Length; f++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(payload.AsSpan(4 + (40 * i) + (4 * f)), floats[f]);
            }
        }
        return payload;
    }
}
