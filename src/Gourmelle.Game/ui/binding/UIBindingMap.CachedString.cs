namespace com.quorvane.ui;

public static partial class UIBindingMap
{
    /// <summary>
    /// A reusable character buffer for building lookup names without making strings. Appending
    /// text that does not fit appends nothing and returns false; the buffer is never overrun.
    /// </summary>
    public sealed class CachedString
    {
        public const int SIZE = 150;

        readonly char[] _buffer = new char[SIZE];
        int _length;

        public int Length => _length;

        public char this[int index] => index < _length ? _buffer[index] : throw new IndexOutOfRangeException();

        public void Reset() => _length = 0;

        public bool CopyInto(string text) => Append(text.AsSpan());

        public bool Append(string text) => Append(text.AsSpan());

        public bool Append(ReadOnlySpan<char> characters)
        {
            if (characters.Length > SIZE - _length) return false;
            characters.CopyTo(_buffer.AsSpan(_length));
            _length += characters.Length;
            return true;
        }

        public bool Append(char character)
        {
            if (_length == SIZE) return false;
            _buffer[_length++] = character;
            return true;
        }

        internal ReadOnlySpan<char> AsSpan() => _buffer.AsSpan(0, _length);

        public override string ToString() => new(_buffer, 0, _length);
    }
}
