namespace Plumora.DocDb.Values;

/// <summary>Shared boxes for the values read most often, so a read of thousands of entries does not box each again.</summary>
public static class Boxed
{
    private static readonly object[] SmallLongs = Enumerable.Range(-128, 1152).Select(n => (object)(long)n).ToArray();
    private static readonly object True = true;
    private static readonly object False = false;

    public static object Of(long value) =>
        value is >= -128 and < 1024 ? SmallLongs[value + 128] : value;

    public static object Of(bool value) => value ? True : False;
}
