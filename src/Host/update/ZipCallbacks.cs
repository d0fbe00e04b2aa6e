using ICSharpCode.SharpZipLib.Zip;

namespace Vantor;

/// <summary>Hooks into packing; derive and override what you need. The defaults pack everything.</summary>
public class ZipCallback
{
    /// <summary>Called before an entry is written; false leaves it (and, for a folder, all of it) out.</summary>
    public virtual bool OnPreZip(ZipEntry entry) => true;

    public virtual void OnPostZip(ZipEntry entry) { }

    public virtual void OnFinished(bool result) { }
}

/// <summary>Hooks into unpacking; derive and override what you need. The defaults unpack everything.</summary>
public class UnzipCallback
{
    /// <summary>Called before an entry is extracted; false skips it.</summary>
    public virtual bool OnPreUnzip(ZipEntry entry) => true;

    public virtual void OnPostUnzip(ZipEntry entry) { }

    public virtual void OnFinished(bool result) { }
}
