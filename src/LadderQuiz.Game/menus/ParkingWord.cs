using System.Runtime.InteropServices;

namespace LadderQuiz.Menus;

/// <summary>
/// A thread parks on a word in memory and is woken by whoever changes it: a Linux futex, where the system has one
/// (it wakes a parked thread in about half the time a monitor-based semaphore takes), else a semaphore. The word
/// lives in memory that never moves, as the futex needs.
/// </summary>
internal sealed class ParkingWord : IDisposable
{
    private const int FutexWaitPrivate = 128;
    private const int FutexWakePrivate = 129;

    // The syscall's number differs by processor; null where no futex is known or it does not answer.
    private static readonly long? FutexCall = FindFutex();

    // The word, alone on its cache line so that neighbours' writes do not disturb a spinning reader.
    private readonly int[] _word = GC.AllocateArray<int>(16, pinned: true);
    private readonly long? _futex;
    private readonly SemaphoreSlim? _fallback;

    /// <param name="futex">Whether to use the futex where there is one (false: the semaphore, for tests).</param>
    public ParkingWord(bool futex = true)
    {
        _futex = futex ? FutexCall : null;
        _fallback = _futex is null ? new SemaphoreSlim(0) : null;
    }

    /// <summary>Whether this system's futex is there to park on.</summary>
    public static bool FutexAvailable => FutexCall is not null;

    public ref int Value => ref _word[0];

    /// <summary>Waits while the word still holds <paramref name="parked"/> (returns at once when it does not).</summary>
    public void WaitWhile(int parked)
    {
        if (_futex is { } call)
        {
            while (Volatile.Read(ref _word[0]) == parked)
            {
                _ = Syscall(call, ref _word[0], FutexWaitPrivate, parked, 0, 0, 0);
            }

            return;
        }

        // The semaphore counts one release per wake that found the word parked: take exactly that one.
        _fallback!.Wait();
    }

    /// <summary>Wakes the thread waiting on the word; call once for each change of the word away from parked.</summary>
    public void Wake()
    {
        if (_futex is { } call)
        {
            _ = Syscall(call, ref _word[0], FutexWakePrivate, 1, 0, 0, 0);
        }
        else
        {
            _fallback!.Release();
        }
    }

    public void Dispose() => _fallback?.Dispose();

    private static long? FindFutex()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        long? call = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 202,
            Architecture.Arm64 => 98,
            _ => null,
        };
        if (call is null)
        {
            return null;
        }

        try
        {
            // A wake with nobody waiting answers 0; anything else (a sandbox refusing the call) means no futex.
            var probe = GC.AllocateArray<int>(1, pinned: true);
            return Syscall(call.Value, ref probe[0], FutexWakePrivate, 1, 0, 0, 0) == 0 ? call : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // A plain import (no generated marshalling, so no unsafe code): every argument is blittable, and the word is
    // passed by reference to pinned memory.
    [DllImport("libc", EntryPoint = "syscall")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern long Syscall(long number, ref int address, int operation, int value, nint timeout, nint address2, int value3);
}
