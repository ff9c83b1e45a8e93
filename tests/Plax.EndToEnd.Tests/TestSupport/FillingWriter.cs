namespace Plax.EndToEnd.Tests.TestSupport;

/// <summary>An output that takes <paramref name="lines"/> lines and then fails as a full disk does.</summary>
internal sealed class FillingWriter(int lines) : StringWriter
{
    public int Failures { get; private set; }

    public override void Write(char value)
    {
        Take();
        GetStringBuilder().Append(value);
    }

    public override void Write(string? value)
    {
        Take();
        GetStringBuilder().Append(value);
    }

    public override void WriteLine(string? value)
    {
        Take();
        GetStringBuilder().Append(value).Append('\n');
    }

    private void Take()
    {
        if (lines-- > 0) return;
        Failures++;
        throw new IOException("No space left on device");
    }
}
