using System.Buffers;

namespace GameFrameWork;

/// <summary>
/// The token the JSON reader is collecting. While the token is one unbroken stretch of the text it is
/// kept as that stretch (start and length); only an escape, or text that does not follow on, copies it
/// into a pooled buffer. <see cref="Dispose"/> returns the buffer.
/// </summary>
internal struct JSONToken
{
    private readonly string _text;
    private int _start;
    private int _length;
    private char[]? _buffer;
    private bool _buffered;

    public JSONToken(string text)
    {
        _text = text;
    }

    public readonly bool IsEmpty => _length == 0;

    /// <summary>True once the token is held in the buffer; otherwise it is the stretch <see cref="Start"/>, <see cref="Length"/> of <see cref="Text"/>.</summary>
    public readonly bool IsBuffered => _buffered;

    public readonly string Text => _text;

    public readonly int Start => _start;

    public readonly int Length => _length;

    /// <summary>The token's characters (valid until the next change).</summary>
    public readonly ReadOnlySpan<char> Chars => _buffered ? _buffer.AsSpan(0, _length) : _text.AsSpan(_start, _length);

    public void Clear()
    {
        _length = 0;
        _buffered = false;
    }

    /// <summary>Appends the characters of the text from <paramref name="start"/> on.</summary>
    public void AppendText(int start, int count)
    {
        if (!_buffered)
        {
            if (_length == 0)
            {
                _start = start;
                _length = count;
                return;
            }
            if (_start + _length == start)
            {
                _length += count;
                return;
            }
            MoveToBuffer(count);
        }
        EnsureRoom(count);
        _text.AsSpan(start, count).CopyTo(_buffer.AsSpan(_length));
        _length += count;
    }

    /// <summary>Appends a character that is not in the text as it stands (a decoded escape).</summary>
    public void AppendChar(char c)
    {
        if (!_buffered)
        {
            MoveToBuffer(1);
        }
        EnsureRoom(1);
        _buffer![_length++] = c;
    }

    private void MoveToBuffer(int more)
    {
        _buffered = true;
        int kept = _length;
        _length = 0;
        EnsureRoom(kept + more);
        _text.AsSpan(_start, kept).CopyTo(_buffer);
        _length = kept;
    }

    private void EnsureRoom(int more)
    {
        int needed = _length + more;
        if (_buffer is not null && needed <= _buffer.Length)
        {
            return;
        }
        char[] grown = ArrayPool<char>.Shared.Rent(Math.Max(needed, Math.Max(64, (_buffer?.Length ?? 0) * 2)));
        if (_buffer is not null)
        {
            _buffer.AsSpan(0, _length).CopyTo(grown);
            ArrayPool<char>.Shared.Return(_buffer);
        }
        _buffer = grown;
    }

    public void Dispose()
    {
        if (_buffer is not null)
        {
            ArrayPool<char>.Shared.Return(_buffer);
            _buffer = null;
        }
    }
}
