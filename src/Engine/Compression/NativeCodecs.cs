/*
 * Binds liblzma and liblz4 for Lzma and Lz4, which do the checking and turn return codes into
 * exceptions. The signatures take raw pointers, so callers pin their buffers for the length of
 * each call. When the runtime cannot find a library under its import name, the load context raises
 * an event and Resolve tries other file names. An LzmaStream starts zeroed, is set up by one of
 * the decoder or encoder functions, driven by lzma_code and released by lzma_end.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Engine.Compression;

/// <summary>
/// Entry points of the system's liblzma and liblz4. The import names are the Debian sonames;
/// when the loader cannot find one of them (another distribution, a development machine), the
/// resolver below tries the usual alternative file names before giving up.
/// </summary>
internal static unsafe partial class NativeCodecs
{
    internal const string LzmaLibrary = "liblzma.so.5";
    internal const string Lz4Library = "liblz4.so.1";

    /// <summary>
    /// Keys must equal the LibraryImport names exactly, since Resolve looks up the requested name.
    /// Candidates are tried in order, so liblz4.so.1 reaches liblz4.1.dylib only after both .so
    /// names fail.
    /// </summary>
    private static readonly Dictionary<string, string[]> Alternatives = new(StringComparer.Ordinal)
    {
        [LzmaLibrary] = ["liblzma.so.5", "liblzma.so", "liblzma.5.dylib", "liblzma.dylib", "liblzma.dll", "lzma.dll"],
        [Lz4Library] = ["liblz4.so.1", "liblz4.so", "liblz4.1.dylib", "liblz4.dylib", "liblz4.dll", "lz4.dll"],
    };

    /// <summary>
    /// An explicit static constructor runs before the first call to any import here, so the handler
    /// is in place by then; Alternatives is filled before this body starts.
    /// </summary>
    static NativeCodecs()
    {
        // An event rather than NativeLibrary.SetDllImportResolver: the resolver slot is one per
        // assembly and belongs to whoever claims it first; the event is additive.
        var context = AssemblyLoadContext.GetLoadContext(typeof(NativeCodecs).Assembly) ?? AssemblyLoadContext.Default;
        context.ResolvingUnmanagedDll += Resolve;
    }

    private static IntPtr Resolve(Assembly assembly, string name)
    {
        // The event also fires for other assemblies in the context; a zero handle leaves the name
        // to other handlers.
        if (assembly != typeof(NativeCodecs).Assembly || !Alternatives.TryGetValue(name, out var candidates))
            return IntPtr.Zero;
        foreach (var candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.System32, out var handle)
                || NativeLibrary.TryLoad(candidate, out handle))
                return handle;
        }
        return IntPtr.Zero;
    }

    // ---- liblzma -------------------------------------------------------------------------

    internal const int LZMA_OK = 0;
    internal const int LZMA_STREAM_END = 1;
    internal const int LZMA_MEM_ERROR = 5;
    internal const int LZMA_MEMLIMIT_ERROR = 6;
    internal const int LZMA_FORMAT_ERROR = 7;
    internal const int LZMA_OPTIONS_ERROR = 8;
    internal const int LZMA_DATA_ERROR = 9;
    /// <summary>
    /// Means no progress was possible; Run reports it as used-up input, not as corrupt data.
    /// </summary>
    internal const int LZMA_BUF_ERROR = 10;

    /// <summary>
    /// RUN lets more input follow, as when Decode feeds its header first; FINISH declares the input
    /// complete.
    /// </summary>
    internal const int LZMA_RUN = 0;
    internal const int LZMA_FINISH = 3;

    internal const ulong LZMA_FILTER_LZMA1 = 0x4000000000000001;
    internal const ulong LZMA_FILTER_LZMA1EXT = 0x4000000000000002;
    internal const ulong LZMA_VLI_UNKNOWN = ulong.MaxValue;

    /// <summary>lzma_stream (136 bytes on 64-bit targets); all-zero is the documented initial state.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct LzmaStream
    {
        /// <summary>
        /// lzma_code advances these; Run derives its position from what is left: 100 input bytes
        /// with avail_in 30 means position 70.
        /// </summary>
        public byte* next_in;
        public nuint avail_in;
        public ulong total_in;
        public byte* next_out;
        public nuint avail_out;
        public ulong total_out;
        public IntPtr allocator;
        public IntPtr @internal;
        public IntPtr reserved_ptr1, reserved_ptr2, reserved_ptr3, reserved_ptr4;
        public ulong seek_pos, reserved_int2;
        public nuint reserved_int3, reserved_int4;
        public int reserved_enum1, reserved_enum2;
    }

    /// <summary>lzma_options_lzma (112 bytes on 64-bit targets). Filled by lzma_lzma_preset.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct LzmaOptions
    {
        /// <summary>
        /// Field order and widths must mirror the C struct: on 64-bit targets, four padding bytes
        /// follow dict_size, putting preset_dict at offset 8.
        /// </summary>
        public uint dict_size;
        public IntPtr preset_dict;
        public uint preset_dict_size;
        public uint lc, lp, pb;
        public int mode;
        public uint nice_len;
        public int mf;
        public uint depth;
        public uint ext_flags, ext_size_low, ext_size_high;
        public uint reserved_int4, reserved_int5, reserved_int6, reserved_int7, reserved_int8;
        public int reserved_enum1, reserved_enum2, reserved_enum3, reserved_enum4;
        public IntPtr reserved_ptr1, reserved_ptr2;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct LzmaFilter
    {
        public ulong id;
        public void* options;
    }

    /// <summary>
    /// An oversized dictionary shows up in lzma_code, once the header has been read, not here.
    /// </summary>
    [LibraryImport(LzmaLibrary)]
    internal static partial int lzma_alone_decoder(LzmaStream* strm, ulong memlimit);

    [LibraryImport(LzmaLibrary)]
    internal static partial int lzma_alone_encoder(LzmaStream* strm, LzmaOptions* options);

    [LibraryImport(LzmaLibrary)]
    internal static partial int lzma_raw_encoder(LzmaStream* strm, LzmaFilter* filters);

    /// <summary>
    /// Takes no buffer length: props needs room for the five LZMA property bytes.
    /// </summary>
    [LibraryImport(LzmaLibrary)]
    internal static partial int lzma_properties_encode(LzmaFilter* filter, byte* props);

    /// <summary>Returns non-zero on failure (an unsupported preset).</summary>
    [LibraryImport(LzmaLibrary)]
    internal static partial byte lzma_lzma_preset(LzmaOptions* options, uint preset);

    [LibraryImport(LzmaLibrary)]
    internal static partial int lzma_code(LzmaStream* strm, int action);

    [LibraryImport(LzmaLibrary)]
    internal static partial void lzma_end(LzmaStream* strm);

    // ---- liblz4 --------------------------------------------------------------------------

    [LibraryImport(Lz4Library)]
    internal static partial int LZ4_decompress_safe(byte* src, byte* dst, int compressedSize, int dstCapacity);

    /// <summary>
    /// Stops once targetOutputSize bytes are decoded, and may return fewer if the block ends first.
    /// </summary>
    [LibraryImport(Lz4Library)]
    internal static partial int LZ4_decompress_safe_partial(byte* src, byte* dst, int srcSize, int targetOutputSize, int dstCapacity);

    [LibraryImport(Lz4Library)]
    internal static partial int LZ4_compress_default(byte* src, byte* dst, int srcSize, int dstCapacity);

    [LibraryImport(Lz4Library)]
    internal static partial int LZ4_compressBound(int inputSize);
}
