using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Brisa.Network.Client;

/// <summary>
/// A kernel filter for a client's listening socket bound to all addresses. Such a socket also
/// receives what a server on this machine sends to any other 127.x.y.z address on the same port, so
/// a trainee streaming to many clients registered under loopback addresses (other observers bound to
/// addresses of their own, or spoofed handshakes) fills this one socket's buffer with their copies,
/// and the datagrams meant for it are lost. A client bound to all addresses sends from 127.0.0.1 to
/// every loopback server, so that is the only loopback address anything for it is sent to; the
/// filter drops datagrams addressed to any other loopback address except the loopback broadcast,
/// before they take buffer space. Datagrams to other addresses (a network's) pass untouched.
/// <para>Linux only (a classic BPF program under SO_ATTACH_FILTER); elsewhere nothing is attached.</para>
/// </summary>
public static class LoopbackCopyFilter
{
    private const int SolSocket = 1;
    private const int SoAttachFilter = 26;

    // Classic BPF: the network header lies at this negative offset from a socket filter's data.
    private const int NetworkHeaderOffset = -0x100000;
    private const int DestinationOffset = 16;

    private const ushort LoadWordAbsolute = 0x20;
    private const ushort JumpIfEqual = 0x15;
    private const ushort AndConstant = 0x54;
    private const ushort Return = 0x06;

    private const uint OwnLoopback = 0x7F000001;
    private const uint LoopbackBroadcast = 0x7FFFFFFF;
    private const uint LoopbackNet = 0x7F000000;

    private static readonly (ushort Code, byte IfTrue, byte IfFalse, uint K)[] Program =
    [
        (LoadWordAbsolute, 0, 0, unchecked((uint)(NetworkHeaderOffset + DestinationOffset))),
        (JumpIfEqual, 4, 0, OwnLoopback),
        (JumpIfEqual, 3, 0, LoopbackBroadcast),
        (AndConstant, 0, 0, 0xFF000000),
        (JumpIfEqual, 0, 1, LoopbackNet),
        (Return, 0, 0, 0),
        (Return, 0, 0, uint.MaxValue),
    ];

    // The kernel copies the program during the call; pinned, so the address handed over stays valid.
    private static readonly byte[] s_instructions = Instructions();

    /// <summary>Attaches the filter to <paramref name="socket"/>; false where the platform has none.</summary>
    public static bool Attach(Socket socket)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        // struct sock_fprog { u16 len; struct sock_filter *filter; }, the pointer at its natural alignment.
        Span<byte> program = stackalloc byte[2 * IntPtr.Size];
        program.Clear();
        var length = (ushort)Program.Length;
        var address = Marshal.UnsafeAddrOfPinnedArrayElement(s_instructions, 0);
        MemoryMarshal.Write(program, in length);
        MemoryMarshal.Write(program[IntPtr.Size..], in address);
        socket.SetRawSocketOption(SolSocket, SoAttachFilter, program);
        return true;
    }

    /// <summary>The program as an array of struct sock_filter { u16 code; u8 jt; u8 jf; u32 k; }.</summary>
    private static byte[] Instructions()
    {
        var instructions = GC.AllocateArray<byte>(Program.Length * 8, pinned: true);
        for (var i = 0; i < Program.Length; i++)
        {
            var (code, ifTrue, ifFalse, k) = Program[i];
            var slot = instructions.AsSpan(i * 8, 8);
            MemoryMarshal.Write(slot, in code);
            slot[2] = ifTrue;
            slot[3] = ifFalse;
            MemoryMarshal.Write(slot[4..], in k);
        }
        return instructions;
    }
}
