namespace Sources.Common;

/// <summary>Opens binary files and creates folders; any error is logged and returned as "no", never thrown.</summary>
public static class FileUtils
{
    /// <summary>Creates the folder and any missing parents; an existing folder is success.</summary>
    public static bool CreateFolder(string folderPath)
    {
        try
        {
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Log.Waning("Can't create folder: " + folderPath + " " + e.Message);
            Log.Waning(e);
            return false;
        }
    }

    /// <summary>Opens the file for writing (created or emptied), or none.</summary>
    public static BinaryWriter? OpenBinaryWrite(string filePath)
    {
        try
        {
            return new BinaryWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None), System.Text.Encoding.UTF8, leaveOpen: false);
        }
        catch (Exception e)
        {
            Log.Waning("Can't write binary file: " + filePath);
            Log.Waning(e);
            return null;
        }
    }

    /// <summary>Opens an existing file for reading, or none.</summary>
    public static BinaryReader? OpenBinaryRead(string filePath)
    {
        try
        {
            return new BinaryReader(new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read), System.Text.Encoding.UTF8, leaveOpen: false);
        }
        catch (Exception e)
        {
            Log.Waning("Can't read binary file: " + filePath);
            Log.Waning(e);
            return null;
        }
    }
}
