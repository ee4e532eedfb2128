using System.Globalization;

namespace Norvale;

/// <summary>One entry of the package index: relative path, MD5 (32 lower-case hex digits) and size as decimal text.</summary>
public sealed class BinFile
{
    public string name;
    public string md5;
    public string filesize;

    public BinFile(string name, string md5, long size)
    {
        this.name = name;
        this.md5 = md5;
        filesize = size.ToString(CultureInfo.InvariantCulture);
    }

    public override string ToString() => $"{name}|{md5}|{filesize}";
}
