using System.Buffers.Binary;
using System.Numerics;

namespace Brisa.Network.Sync;

/// <summary>
/// The transform synchronisation of a <see cref="DravNetworkManager"/>: the server samples the poses
/// of the manager's <see cref="DravNetworkManager.NetworkObjects"/> at <see cref="DravNetworkManager.SyncFPS"/>
/// and queues them as one datagram of kind 2; a client takes the newest poses as targets and moves
/// its own copies of the same objects towards them every frame. Main thread only.
/// <para>Payload: a timestamp (the server's real time in seconds), then 40 bytes per object: world
/// position x, y, z, world rotation x, y, z, w, local scale x, y, z, as little-endian floats.</para>
/// </summary>
internal sealed class NetworkObjectSync(DravNetworkManager manager)
{
    public const int TimestampLength = 4;
    public const int RecordLength = 40;
    private const int FloatsPerRecord = RecordLength / sizeof(float);

    public DravNetworkTransform[] NetworkTransform { get; private set; } = [];

    public float SyncFrequency { get; private set; } = 0.05f;

    public float SyncTimer { get; private set; }

    /// <summary>
    /// A timestamp this far below the newest accepted one means the sender restarted (its clock counts
    /// from its start), not a late packet: packets arrive within a fraction of a second of each other.
    /// </summary>
    public const float SenderRestartBelowSeconds = 10f;

    public float LastReceivedTimestamp { get; private set; }

    public float TargetTimestamp { get; private set; }

    public float CurrentTimestamp { get; private set; }

    /// <summary>New target poses for a client role; the timestamps belong to the manager and stay.</summary>
    public void ResetTargets(int count)
    {
        NetworkTransform = new DravNetworkTransform[count];
        Array.Fill(NetworkTransform, DravNetworkTransform.Initial);
    }

    /// <summary>Server, per frame: at most one packet a frame, whenever more than one interval has accumulated.</summary>
    public void ServerStep(float deltaTime)
    {
        SyncFrequency = 1f / manager.SyncFPS;
        SyncTimer += deltaTime;
        if (SyncTimer > SyncFrequency)
        {
            Send();
            SyncTimer %= SyncFrequency;
        }
    }

    public void Send()
    {
        if (manager.Server is not { } server)
        {
            return;
        }
        var objects = manager.NetworkObjects;
        var payload = new byte[TimestampLength + (RecordLength * objects.Length)];
        BinaryPrimitives.WriteSingleLittleEndian(payload, (float)manager.World.Clock.RealTime);
        for (var i = 0; i < objects.Length; i++)
        {
            Write(objects[i], payload.AsSpan(TimestampLength + (RecordLength * i), RecordLength));
        }
        server.Action_AddNetworkObjectPacket(payload, DravSendType.Others);
    }

    /// <summary>
    /// Client: takes a payload newer than the start of the running interpolation. The test is against
    /// the start, not the newest target, so a packet between the two is taken too.
    /// </summary>
    public void Receive(byte[] payload)
    {
        if (payload.Length < TimestampLength)
        {
            return;
        }
        var timestamp = BinaryPrimitives.ReadSingleLittleEndian(payload);
        if (!float.IsFinite(timestamp))
        {
            // One packet of +inf (or NaN) would otherwise be the last accepted for good.
            return;
        }
        if (timestamp < TargetTimestamp - SenderRestartBelowSeconds)
        {
            // The sender's clock started again: its new time base replaces the old one, and the
            // objects go straight to the new poses.
            LastReceivedTimestamp = timestamp;
            CurrentTimestamp = timestamp;
        }
        else if (!(timestamp > LastReceivedTimestamp))
        {
            return;
        }
        else
        {
            LastReceivedTimestamp = TargetTimestamp;
            CurrentTimestamp = TargetTimestamp;
        }
        TargetTimestamp = timestamp;
        var targets = NetworkTransform;
        var count = Math.Min(manager.NetworkObjects.Length, targets.Length);
        for (var i = 0; i < count && TimestampLength + (RecordLength * (i + 1)) <= payload.Length; i++)
        {
            var f = Decode(payload, TimestampLength + (RecordLength * i));
            targets[i] = new DravNetworkTransform(
                new Vector3(f[0], f[1], f[2]), new Quaternion(f[3], f[4], f[5], f[6]), new Vector3(f[7], f[8], f[9]));
        }
    }

    /// <summary>Client, per frame: every object moves the share t of its remaining way to its target.</summary>
    public void ClientStep(float deltaTime)
    {
        CurrentTimestamp += deltaTime;
        var t = (CurrentTimestamp - LastReceivedTimestamp) / (TargetTimestamp - LastReceivedTimestamp);
        // A positive share of an empty interval is all of it (and 0 / 0, a standing clock on one, too).
        t = float.IsNaN(t) ? 1f : Math.Clamp(t, 0f, 1f);
        var objects = manager.NetworkObjects;
        var targets = NetworkTransform;
        for (var i = 0; i < objects.Length && i < targets.Length; i++)
        {
            if (objects[i] is not { IsDestroyed: false } o)
            {
                continue;
            }
            var transform = o.Transform;
            var target = targets[i];
            transform.Position = SphericalInterpolation.Slerp(transform.Position, target.position, t);
            transform.Rotation = Quaternion.Slerp(transform.Rotation, target.rotation, t);
            transform.LocalScale = SphericalInterpolation.Slerp(transform.LocalScale, target.localScale, t);
        }
    }

    public static byte[] Encode(SceneObject? sceneObject)
    {
        var record = new byte[RecordLength];
        Write(sceneObject, record);
        return record;
    }

    public static float[] Decode(byte[] bytes, int offset)
    {
        var floats = new float[FloatsPerRecord];
        for (var i = 0; i < floats.Length; i++)
        {
            floats[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(offset + (i * sizeof(float))));
        }
        return floats;
    }

    /// <summary>One record; an empty entry of the list writes the initial pose, so the records after it keep their places.</summary>
    private static void Write(SceneObject? sceneObject, Span<byte> record)
    {
        var pose = sceneObject is { IsDestroyed: false } o
            ? new DravNetworkTransform(o.Transform.Position, o.Transform.Rotation, o.Transform.LocalScale)
            : DravNetworkTransform.Initial;
        ReadOnlySpan<float> floats =
        [
            pose.position.X, pose.position.Y, pose.position.Z,
            pose.rotation.X, pose.rotation.Y, pose.rotation.Z, pose.rotation.W,
            pose.localScale.X, pose.localScale.Y, pose.localScale.Z,
        ];
        for (var i = 0; i < floats.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(record[(i * sizeof(float))..], floats[i]);
        }
    }
}
