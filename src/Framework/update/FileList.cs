namespace RuvoFramework;

/// <summary>
/// A stored file list: the folders of every language and of CN in <see cref="folders"/>, the
/// other languages in lists of their own. Any list may be absent.
/// </summary>
public class FileList
{
    public int version;
    public List<Folder>? folders;
    public List<Folder>? foldersEng;
    public List<Folder>? foldersKor;
    public List<Folder>? foldersJap;

    /// <summary>Adds a folder to the list of its language, creating that list on first use.</summary>
    public void AddFolder(Folder folder, LanguageType lType)
    {
        switch (lType)
        {
            case LanguageType.ALL:
            case LanguageType.CN:
                (folders ??= new List<Folder>()).Add(folder);
                break;
            case LanguageType.ENG:
                (foldersEng ??= new List<Folder>()).Add(folder);
                break;
            case LanguageType.KOR:
                (foldersKor ??= new List<Folder>()).Add(folder);
                break;
            case LanguageType.JAP:
                (foldersJap ??= new List<Folder>()).Add(folder);
                break;
        }
    }
}
