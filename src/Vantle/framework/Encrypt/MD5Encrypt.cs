using System.Security.Cryptography;
using System.Text;

namespace Vantle.Encrypt;

/// <summary>MD5 digests of texts.</summary>
public static class MD5Encrypt
{
    /// <summary>The MD5 digest of the text's UTF-8 bytes (no byte-order mark) as 32 lowercase hexadecimal digits.</summary>
    public static string Md5Sum(string strToEncrypt)
    {
        ArgumentNullException.ThrowIfNull(strToEncrypt);
        var hash = MD5.HashData(new UTF8Encoding(false).GetBytes(strToEncrypt));
        return Convert.ToHexStringLower(hash);
    }
}
