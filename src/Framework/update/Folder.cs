namespace RuvoFramework;

/// <summary>One folder of a file list: its path below the list root ("" for the root) and its entries.</summary>
public class Folder
{
    public string path = "";
    public List<SingleFile>? files;

    public void AddFile(SingleFile file) => (files ??= new List<SingleFile>()).Add(file);
}
