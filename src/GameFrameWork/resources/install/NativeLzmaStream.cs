/*
 * Decodes LZMA data by calling liblzma through function pointers that the static constructor
 * resolves. The constructor starts a decoder on a native record; each read points that record at
 * the caller's buffer, then alternates between refilling the input block and running the decoder
 * until bytes come out or the stream ends. The record carries the decoder's state from one read to
 * the next, so one instance must not be read from two threads at once. Disposal or the finalizer
 * ends the decoder and frees the native memory, while the input stream stays open for its owner.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace GameFrameWork;

/// <summary>
/// Reads the decoded bytes of an LZMA-alone stream (13-byte header, then the LZMA data) through the
/// system's liblzma, where the library is present; <see cref="IsAvailable"/> says whether it is. The
/// header given is the one already read from the input; the rest of the input is read in blocks as
/// the decoder needs it. A damaged stream raises <see cref="InvalidDataException"/>.
/// </summary>
internal sealed unsafe class NativeLzmaStream : Stream
{
    private const string LibraryName = "liblzma.so.5";
    private const string LibraryPath = "/lib/x86_64-linux-gnu/liblzma.so.5";
    private const int InputBytes = 1 << 16;

    // The library's answers and actions.
    private const int LzmaOk = 0;
    private const int LzmaStreamEnd = 1;
    private const int LzmaMemError = 5;
    private const int LzmaMemlimitError = 6;
    private const int LzmaFormatError = 7;
    private const int LzmaOptionsError = 8;
    private const int LzmaDataError = 9;
    private const int LzmaBufError = 10;
    private const int LzmaRun = 0;
    private const int LzmaFinish = 3;

    /// <summary>The library's stream record (its public part, then room to spare).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LzmaStreamRecord
    {
        /// <summary>
        /// The library reads and advances these fields by address, so their order and sizes must
        /// match its native layout.
        /// </summary>
        public byte* nextIn;
        public nuint availIn;
        public ulong totalIn;
        public byte* nextOut;
        public nuint availOut;
        public ulong totalOut;
        public IntPtr allocator;
        public IntPtr internalState;
        public fixed byte reserved[64];
    }

    private static readonly delegate* unmanaged<LzmaStreamRecord*, ulong, int> AloneDecoder;
    private static readonly delegate* unmanaged<LzmaStreamRecord*, int, int> Code;
    private static readonly delegate* unmanaged<LzmaStreamRecord*, void> End;

    static NativeLzmaStream()
    {
        // The loader's own search comes first, the fixed path second. If both fail, the pointers
        // stay null.
        if (!NativeLibrary.TryLoad(LibraryName, out IntPtr library) && !NativeLibrary.TryLoad(LibraryPath, out library))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(library, "lzma_alone_decoder", out IntPtr decoder)
            && NativeLibrary.TryGetExport(library, "lzma_code", out IntPtr code)
            && NativeLibrary.TryGetExport(library, "lzma_end", out IntPtr end))
        {
            // Assigned only once all three exports are found, so testing one pointer for null
            // answers for all.
            AloneDecoder = (delegate* unmanaged<LzmaStreamRecord*, ulong, int>)decoder;
            Code = (delegate* unmanaged<LzmaStreamRecord*, int, int>)code;
            End = (delegate* unmanaged<LzmaStreamRecord*, void>)end;
        }
    }

    /// <summary>True when the system's library was found with the functions the decoder needs.</summary>
    public static bool IsAvailable => AloneDecoder != null;

    private readonly Stream _input;
    private readonly byte[] _header;
    private LzmaStreamRecord* _record;
    private byte* _inputBlock;
    private bool _headerGiven;
    /// <summary>
    /// Set when the input returns zero bytes; from then on the decoder is told to finish.
    /// </summary>
    private bool _inputEnded;
    private bool _finished;

    /// <param name="header">the stream's 13 header bytes, already read from <paramref name="input"/></param>
    /// <param name="input">the rest of the stream</param>
    /// <param name="memoryLimit">the most memory the decoder may take</param>
    public NativeLzmaStream(byte[] header, Stream input, ulong memoryLimit)
    {
        if (!IsAvailable)
        {
            throw new PlatformNotSupportedException("the system's LZMA library is not present");
        }
        // The array is kept, not copied, so it must stay unchanged until the first read has
        // consumed it.
        _header = header;
        _input = input;
        // Zeroed because liblzma expects a cleared record before initialisation; the null
        // allocator selects its default one.
        _record = (LzmaStreamRecord*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaStreamRecord));
        _inputBlock = (byte*)NativeMemory.Alloc(InputBytes);
        // The header has not been decoded yet, so a stream needing more than the limit fails in a
        // later read, not here.
        int started = AloneDecoder(_record, memoryLimit);
        if (started != LzmaOk)
        {
            // The finalizer still runs after a constructor throws; the pointers cleared here keep
            // it from freeing twice.
            Release();
            throw new InvalidDataException(Describe(started));
        }
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_record == null, this);
        if (buffer.IsEmpty || _finished)
        {
            return 0;
        }
        // The buffer is pinned only for this call, so the output pointer is set anew on each read.
        fixed (byte* output = buffer)
        {
            _record->nextOut = output;
            _record->availOut = (nuint)buffer.Length;
            while (true)
            {
                // Refilling overwrites the block, so it waits until the decoder has consumed all
                // of it.
                if (_record->availIn == 0 && !_inputEnded)
                {
                    Refill();
                }
                int answer = Code(_record, _inputEnded ? LzmaFinish : LzmaRun);
                // With a 4096-byte buffer and 1096 bytes still free, 3000 were produced.
                int produced = buffer.Length - (int)_record->availOut;
                if (answer == LzmaStreamEnd)
                {
                    _finished = true;
                    return produced;
                }
                // No progress is possible and no input remains. Before the input ends, the same
                // answer just leads to another round.
                if (answer == LzmaBufError && _inputEnded)
                {
                    throw new InvalidDataException("the stream is cut off before its end");
                }
                if (answer != LzmaOk && answer != LzmaBufError)
                {
                    throw new InvalidDataException(Describe(answer));
                }
                // May return fewer bytes than asked, so callers needing an exact count must loop.
                // The 13 header bytes alone yield no output, so the first read goes round again.
                if (produced > 0)
                {
                    return produced;
                }
            }
        }
    }

    // The header first, then the input's next block.
    private void Refill()
    {
        var block = new Span<byte>(_inputBlock, InputBytes);
        int filled;
        if (!_headerGiven)
        {
            _headerGiven = true;
            _header.CopyTo(block);
            filled = _header.Length;
        }
        else
        {
            // A short read is fine; only zero marks the end.
            filled = _input.Read(block);
            _inputEnded = filled == 0;
        }
        _record->nextIn = _inputBlock;
        _record->availIn = (nuint)filled;
    }

    private static string Describe(int answer) => answer switch
    {
        LzmaMemError or LzmaMemlimitError => "the decoder's memory could not be had",
        LzmaFormatError => "the header is not an LZMA header",
        LzmaOptionsError => "the properties are out of range",
        LzmaDataError => "the data is damaged",
        _ => "the decoder answered " + answer.ToString(CultureInfo.InvariantCulture),
    };

    private void Release()
    {
        if (_record != null)
        {
            // Must precede freeing the record, through which the library finds its internal
            // memory.
            End(_record);
            NativeMemory.Free(_record);
            _record = null;
        }
        if (_inputBlock != null)
        {
            NativeMemory.Free(_inputBlock);
            _inputBlock = null;
        }
    }

    protected override void Dispose(bool disposing)
    {
        // Runs whatever the flag says, since it touches only native memory; repeated calls find
        // null pointers and do nothing.
        Release();
        base.Dispose(disposing);
    }

    ~NativeLzmaStream()
    {
        Release();
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
