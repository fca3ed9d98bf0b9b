namespace Ordane.Core;

/// <summary>The packer of the hot-update assembly and two file helpers that swallow their failures.</summary>
public static class DLLMgr
{
    public static string DllPath = "Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.dll";

    /// <summary>Where <see cref="MakeBytes"/> writes the encrypted assembly.</summary>
    public static string BytesPath = "Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes";

    /// <summary>Encrypts the plain assembly at <see cref="DllPath"/> with the development key into <see cref="BytesPath"/>.</summary>
    public static void MakeBytes()
    {
        byte[]? plain = FileToByte(DllPath);
        byte[]? encrypted = plain == null ? null : CryptoHelper.AesEncrypt(plain, CodeHostSettings.DevelopmentKey);
        if (encrypted == null || !ByteToFile(encrypted, BytesPath))
        {
            Log.PrintError("DLL转Byte[]出错！");
        }
    }

    public static byte[]? FileToByte(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read);
            byte[] bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static bool ByteToFile(byte[] bytes, string fileName)
    {
        try
        {
            using var file = new FileStream(fileName, FileMode.Create, FileAccess.Write);
            file.Write(bytes);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static void Delete(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        if (Directory.Exists(path))
        {
            Directory.Delete(path, true);
        }
    }
}