using Plax.Engine.Native;

namespace Plax.Host.DataFolder;

/// <summary>
/// The process's file-creation mask set to 077 for a run: every file and folder the run makes (the data
/// folder's preferences, cache, gallery and the development backend's scores) is the user's only (0600,
/// 0700), as an app's private storage is. Files already there keep their modes; the mask before is put
/// back on dispose, so `pack` and later work make files with the usual modes.
/// </summary>
internal sealed class PrivateFileMask : IDisposable
{
    private const uint OwnerOnly = 0b000_111_111; // 077: no group or other permissions

    private readonly uint _before = NativeCalls.Umask(OwnerOnly);

    public void Dispose() => NativeCalls.Umask(_before);
}
