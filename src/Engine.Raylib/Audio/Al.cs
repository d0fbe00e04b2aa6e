/*
 * Binds the OpenAL functions that the sound backend calls, with the constants it passes to them.
 * Native names starting with alc work on a device or context handle, while those starting with al
 * act on the current context, so OpenDevice, CreateContext and MakeContextCurrent must succeed in
 * that order before sources or buffers are made. The al calls report failure through GetError, not
 * by an exception. SourceInt and SourceFloat turn the pointer-style getters into plain return
 * values.
 */
using System.Runtime.InteropServices;

namespace Vantor.Engine.Raylib;

/// <summary>The part of OpenAL (Debian's OpenAL Soft, libopenal.so.1) the audio backend uses.</summary>
static unsafe partial class Al
{
    /// <summary>
    /// Loaded on the first call, not at startup, so a missing library shows up as a
    /// DllNotFoundException from OpenDevice, which TryOpen catches.
    /// </summary>
    const string Lib = "libopenal.so.1";

    public const int NONE = 0;
    public const int SOURCE_RELATIVE = 0x202;
    public const int PITCH = 0x1003, POSITION = 0x1004, LOOPING = 0x1007, BUFFER = 0x1009, GAIN = 0x100A;
    /// <summary>
    /// SOURCE_STATE is the property to query; the other four are the values it can return.
    /// </summary>
    public const int SOURCE_STATE = 0x1010, INITIAL = 0x1011, PLAYING = 0x1012, PAUSED = 0x1013, STOPPED = 0x1014;
    public const int BUFFERS_QUEUED = 0x1015, BUFFERS_PROCESSED = 0x1016;
    /// <summary>
    /// On a queued source the offset counts from the oldest buffer still queued, so a stream adds
    /// that buffer's start frame: 22050 + 300 gives 22350.
    /// </summary>
    public const int SEC_OFFSET = 0x1024, SAMPLE_OFFSET = 0x1025;
    public const int FORMAT_MONO16 = 0x1101, FORMAT_STEREO16 = 0x1103;
    public const int ALC_DEVICE_SPECIFIER = 0x1005, ALC_CONNECTED = 0x313;

    [LibraryImport(Lib, EntryPoint = "alcOpenDevice", StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr OpenDevice(string? name);
    [LibraryImport(Lib, EntryPoint = "alcCloseDevice")] public static partial byte CloseDevice(IntPtr device);
    [LibraryImport(Lib, EntryPoint = "alcCreateContext")] public static partial IntPtr CreateContext(IntPtr device, int* attributes);
    [LibraryImport(Lib, EntryPoint = "alcMakeContextCurrent")] public static partial byte MakeContextCurrent(IntPtr context);
    [LibraryImport(Lib, EntryPoint = "alcDestroyContext")] public static partial void DestroyContext(IntPtr context);
    [LibraryImport(Lib, EntryPoint = "alcGetIntegerv")] public static partial void GetDeviceIntegers(IntPtr device, int param, int size, int* data);
    [LibraryImport(Lib, EntryPoint = "alcIsExtensionPresent", StringMarshalling = StringMarshalling.Utf8)] public static partial byte IsDeviceExtensionPresent(IntPtr device, string name);
    [LibraryImport(Lib, EntryPoint = "alcGetString")] public static partial IntPtr GetDeviceString(IntPtr device, int param);

    /// <summary>
    /// Returns the recorded error and clears it, so a caller reads it once before the call it wants
    /// to check, to drop an older error.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "alGetError")] public static partial int GetError();
    [LibraryImport(Lib, EntryPoint = "alDistanceModel")] public static partial void DistanceModel(int model);
    [LibraryImport(Lib, EntryPoint = "alGenSources")] public static partial void GenSources(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "alDeleteSources")] public static partial void DeleteSources(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "alGenBuffers")] public static partial void GenBuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "alDeleteBuffers")] public static partial void DeleteBuffers(int n, uint* ids);
    /// <summary>
    /// The size is in bytes: 100 stereo 16-bit frames take 400. OpenAL copies the data, so the
    /// array need only stay pinned during the call.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "alBufferData")] public static partial void BufferData(uint buffer, int format, void* data, int size, int frequency);
    [LibraryImport(Lib, EntryPoint = "alSourcef")] public static partial void Sourcef(uint source, int param, float value);
    [LibraryImport(Lib, EntryPoint = "alSource3f")] public static partial void Source3f(uint source, int param, float x, float y, float z);
    [LibraryImport(Lib, EntryPoint = "alSourcei")] public static partial void Sourcei(uint source, int param, int value);
    [LibraryImport(Lib, EntryPoint = "alGetSourcei")] public static partial void GetSourcei(uint source, int param, int* value);
    [LibraryImport(Lib, EntryPoint = "alGetSourcef")] public static partial void GetSourcef(uint source, int param, float* value);
    [LibraryImport(Lib, EntryPoint = "alSourcePlay")] public static partial void SourcePlay(uint source);
    [LibraryImport(Lib, EntryPoint = "alSourceStop")] public static partial void SourceStop(uint source);
    [LibraryImport(Lib, EntryPoint = "alSourcePause")] public static partial void SourcePause(uint source);
    [LibraryImport(Lib, EntryPoint = "alSourceQueueBuffers")] public static partial void SourceQueueBuffers(uint source, int n, uint* buffers);
    [LibraryImport(Lib, EntryPoint = "alSourceUnqueueBuffers")] public static partial void SourceUnqueueBuffers(uint source, int n, uint* buffers);

    /// <summary>
    /// A failed query leaves v at 0, which is none of the state values, so such a source reads as
    /// not playing.
    /// </summary>
    public static int SourceInt(uint source, int param)
    {
        int v = 0;
        GetSourcei(source, param, &v);
        return v;
    }

    public static float SourceFloat(uint source, int param)
    {
        float v = 0;
        GetSourcef(source, param, &v);
        return v;
    }
}
