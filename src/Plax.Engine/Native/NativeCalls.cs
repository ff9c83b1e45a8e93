using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Plax.Engine.Native;

/// <summary>
/// Every system call of the platform and the host, in one table: the libc imports, the flags they take
/// (named, those that differ by architecture told here once) and the entries code calls them through. A
/// call fails as the system's does: -1, its error number left for <see cref="Marshal.GetLastPInvokeError"/>.
/// A test swaps an entry for one that fails (<see cref="Swapped"/>), for the calling flow alone, as every
/// fault hook is set.
/// </summary>
public static class NativeCalls
{
    // open(2) flags of Linux; O_DIRECTORY and O_NOFOLLOW have other values on ARM.
    internal const int OpenWriteOnly = 0x1;
    internal const int OpenCreate = 0x40;
    internal const int OpenExclusive = 0x80;
    internal const int OpenNoTerminal = 0x100;
    internal const int OpenAppending = 0x400;
    internal const int OpenNonBlocking = 0x800;
    internal const int OpenCloseOnExec = 0x80000;
    internal const int OpenPathOnly = 0x200000; // O_PATH

    // The *at calls' folder and flags.
    internal const int AtCurrentFolder = -100; // AT_FDCWD
    internal const int AtSymlinkNoFollow = 0x100;
    internal const int AtRemoveFolder = 0x200; // AT_REMOVEDIR
    internal const int AtEmptyPath = 0x1000;

    /// <summary>flock(2): an exclusive lock.</summary>
    public const int LockExclusive = 2;

    /// <summary>flock(2): the lock taken now or not at all.</summary>
    public const int LockWithoutWaiting = 4;

    /// <summary>poll(2): an error on the descriptor (the read end of a pipe closed).</summary>
    public const short PollError = 0x8;

    /// <summary>poll(2): the descriptor hung up (a socket's peer closed it).</summary>
    public const short PollHangUp = 0x10;

    /// <summary>True where the folders are opened through these calls: Linux, on the architectures whose flags are told here.</summary>
    public static bool OpensNatively =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 or Architecture.Arm64 or Architecture.Arm;

    internal static int OpenDirectory => IsArm ? 0x4000 : 0x10000;

    internal static int OpenNoFollow => IsArm ? 0x8000 : 0x20000;

    private static bool IsArm => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;

    /// <summary>One descriptor of a poll(2): the descriptor, the events asked for, those returned.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PollDescriptor
    {
        public int Descriptor;
        public short Events;
        public short Returned;
    }

    /// <summary>The table's entries, one per system call.</summary>
    internal sealed record Table(
        Func<string, int, int, int> Open,
        Func<int, string, int, int, int> OpenAt,
        Func<int, string, int, int> MakeFolderAt,
        Func<int, string, int, string, int> RenameAt,
        Func<int, string, int, int> UnlinkAt,
        Func<int, string, int, uint, byte[], int> Statx,
        Func<int, IntPtr, int> Futimens,
        Func<uint> EffectiveUser,
        Func<uint> EffectiveGroup,
        Func<SafeFileHandle, int, int> Flock,
        Func<uint, uint> Umask,
        Func<PollDescriptor[], nuint, int, int> Poll);

    /// <summary>The system's own calls.</summary>
    internal static readonly Table System = new(open, openat, mkdirat, renameat, unlinkat, statx, futimens, geteuid, getegid, flock, umask, poll);

    private static readonly AsyncLocal<Table?> SwappedHook = new();

    /// <summary>
    /// The table in use in the calling flow: the system's unless a test set one (<c>System with { RenameAt = ... }</c>),
    /// whose entry fails as the system would (<see cref="Fail"/>); null puts the system's back.
    /// </summary>
    internal static Table? Swapped
    {
        get => SwappedHook.Value;
        set => SwappedHook.Value = value;
    }

    internal static Table Calls => SwappedHook.Value ?? System;

    /// <summary>What a swapped entry returns to fail with <paramref name="error"/>, as a system call does.</summary>
    internal static int Fail(int error)
    {
        Marshal.SetLastPInvokeError(error);
        return -1;
    }

    /// <summary>flock(2) on <paramref name="file"/>: 0, or -1 with the error number left.</summary>
    public static int Flock(SafeFileHandle file, int operation) => Calls.Flock(file, operation);

    /// <summary>umask(2): sets the process's file-creation mask and returns the one before.</summary>
    public static uint Umask(uint mask) => Calls.Umask(mask);

    /// <summary>poll(2) without waiting longer than <paramref name="timeout"/> milliseconds: the number of descriptors with events, or -1.</summary>
    public static int Poll(PollDescriptor[] descriptors, int timeout) => Calls.Poll(descriptors, (nuint)descriptors.Length, timeout);

#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code for these plain calls
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open(string path, int flags, int mode);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int openat(int folder, string path, int flags, int mode);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int mkdirat(int folder, string path, int mode);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int renameat(int fromFolder, string from, int toFolder, string to);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int unlinkat(int folder, string path, int flags);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int statx(int folder, string path, int flags, uint mask, byte[] status);

    [DllImport("libc", SetLastError = true)]
    private static extern int futimens(int descriptor, IntPtr times);

    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc")]
    private static extern uint getegid();

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(SafeFileHandle file, int operation);

    [DllImport("libc")]
    private static extern uint umask(uint mask);

    [DllImport("libc", SetLastError = true)]
    private static extern int poll([In, Out] PollDescriptor[] descriptors, nuint count, int timeout);
#pragma warning restore SYSLIB1054
}
