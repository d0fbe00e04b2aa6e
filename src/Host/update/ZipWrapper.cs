/*
 * Packs and unpacks ZIP archives over streams, with optional caller hooks around each entry. When
 * packing, Zip opens the output and hands each path to ZipDirectoryCore, which recurses, or to
 * ZipFileCore; the three UnzipFile overloads meet in UnzipCore, which asks ResolveInside where
 * each accepted entry may be written. Hooks run through Guard, which turns their exceptions into
 * CallbackFault; the catch filters around them let that type through, and Unwrap restores the
 * original exception at the public boundary. No state outlives a call: the open stream, the
 * callback and the result travel as arguments and return values.
 */
using System.Runtime.ExceptionServices;
using ICSharpCode.SharpZipLib.Zip;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Packs files and folders into ZIP archives (deflate level 6, optional traditional password encryption)
/// and unpacks them. Failures come back as false plus an error line in the log; only exceptions thrown
/// by the caller's own callbacks leave these methods.
/// </summary>
public static class ZipWrapper
{
    const int CompressionLevel = 6;
    const int CopyChunk = 1024;

    // Wraps an exception thrown by a user callback so that the catch-and-log blocks let it pass.
    sealed class CallbackFault(Exception inner) : Exception(inner.Message, inner);

    // ----- packing -----

    public static bool Zip(IReadOnlyList<string>? paths, string? outputPath, string? password, ZipCallback? callback = null) =>
        Unwrap(() => ZipCore(paths, outputPath, password, callback));

    /// <summary>
    /// Adds one folder to a stream the caller opened. The stream is neither finished nor closed
    /// here and OnFinished is not called, so several calls can fill one archive. An empty
    /// parentPath puts the folder at the archive's root.
    /// </summary>
    public static bool ZipDirectory(string path, string parentPath, ZipOutputStream zipStream, ZipCallback? callback = null) =>
        Unwrap(() => ZipDirectoryCore(path, parentPath, zipStream, callback));

    public static bool ZipFile(string path, string parentPath, ZipOutputStream zipStream, ZipCallback? callback = null) =>
        Unwrap(() => ZipFileCore(path, parentPath, zipStream, callback));

    static bool ZipCore(IReadOnlyList<string>? paths, string? outputPath, string? password, ZipCallback? callback)
    {
        // Checked before File.Create, so a refused call leaves an existing file at outputPath
        // untouched.
        if (paths is null || paths.Count == 0 || string.IsNullOrEmpty(outputPath)) return Finish(callback, false);

        ZipOutputStream zip;
        try
        {
            zip = new ZipOutputStream(File.Create(outputPath));
            zip.SetLevel(CompressionLevel);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
        }
        catch (Exception e) when (e is not CallbackFault)
        {
            Log.Error("[ZipUtility.Zip]: " + e.Message);
            return Finish(callback, false);
        }

        var ok = true;
        try
        {
            foreach (var path in paths)
            {
                if (Directory.Exists(path)) ok = ZipDirectoryCore(path, "", zip, callback);
                else if (File.Exists(path)) ok = ZipFileCore(path, "", zip, callback);
                else
                {
                    Log.Error("[ZipUtility.Zip]: " + path + " is neither a file nor a folder");
                    ok = false;
                }
                // The first path that fails ends the run; later paths are not tried.
                if (!ok) break;
            }
            if (ok) zip.Finish();
        }
        catch (Exception e) when (e is not CallbackFault)
        {
            Log.Error("[ZipUtility.Zip]: " + e.Message);
            ok = false;
        }
        finally
        {
            // Runs also while a CallbackFault is passing through, so the output file is released
            // then too. In that case Finish below is skipped, and the caller gets the exception
            // instead of an OnFinished call. An error raised while closing turns a good result
            // into false.
            try { zip.Close(); }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.Zip]: " + e.Message);
                ok = false;
            }
        }
        return Finish(callback, ok);
    }

    static bool ZipDirectoryCore(string path, string parentPath, ZipOutputStream zip, ZipCallback? callback)
    {
        // GetFileName returns an empty string for a path ending in a separator, so "data/ui/" is
        // trimmed first to give "ui".
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        var inner = Join(parentPath, name);
        // The trailing slash is what marks a ZIP entry as a folder. Writing it as an entry of its
        // own keeps empty folders in the archive.
        var entry = new ZipEntry(inner + "/") { DateTime = DateTime.Now, Size = 0 };
        // A refusal by the hook counts as success, so packing goes on with the next item; nothing
        // below this folder is visited and OnPostZip is not called for it.
        if (!PreZip(callback, entry)) return true;

        try
        {
            zip.PutNextEntry(entry);
            zip.CloseEntry();
            foreach (var file in Directory.GetFiles(path))
            {
                // Applies only to files met while walking a folder. A ".meta" path passed directly
                // to Zip goes straight to ZipFileCore and is packed.
                if (file.EndsWith(".meta", StringComparison.Ordinal))
                {
                    Log.Warning(file + " not to zip");
                    continue;
                }
                ZipFileCore(file, inner, zip, callback);
            }
            foreach (var sub in Directory.GetDirectories(path))
                if (!ZipDirectoryCore(sub, inner, zip, callback)) return false;
        }
        catch (Exception e) when (e is not CallbackFault)
        {
            Log.Error("[ZipUtility.ZipDirectory]: " + e.Message);
            return false;
        }
        PostZip(callback, entry);
        return true;
    }

    static bool ZipFileCore(string path, string parentPath, ZipOutputStream zip, ZipCallback? callback)
    {
        var entry = new ZipEntry(Join(parentPath, Path.GetFileName(path))) { DateTime = DateTime.Now };
        if (!PreZip(callback, entry)) return true;

        try
        {
            using (var file = File.OpenRead(path))
            {
                // The whole file is held in memory, so its exact size is known before PutNextEntry
                // writes the entry's header. A file that shrinks meanwhile makes ReadExactly
                // throw, which ends in false.
                var bytes = new byte[file.Length];
                file.ReadExactly(bytes);
                entry.Size = bytes.Length;
                zip.PutNextEntry(entry);
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
        }
        catch (Exception e) when (e is not CallbackFault)
        {
            Log.Error("[ZipUtility.ZipFile]: " + e.Message);
            return false;
        }
        PostZip(callback, entry);
        return true;
    }

    static string Join(string? parent, string name) => string.IsNullOrEmpty(parent) ? name : parent + "/" + name;

    // ----- unpacking -----

    public static bool UnzipFile(string? archivePath, string? outputPath, string? password = null, UnzipCallback? callback = null) =>
        Unwrap(() =>
        {
            if (string.IsNullOrEmpty(archivePath) || string.IsNullOrEmpty(outputPath)) return Finish(callback, false);
            Stream input;
            try { input = File.OpenRead(archivePath); }
            catch (Exception e)
            {
                Log.Error("[ZipUtility.UnzipFile]: " + e.Message);
                return Finish(callback, false);
            }
            return UnzipCore(input, outputPath, password, callback);
        });

    /// <summary>
    /// Takes over the stream: input is disposed on every path through UnzipCore, even when
    /// outputPath is empty.
    /// </summary>
    public static bool UnzipFile(Stream? input, string? outputPath, string? password = null, UnzipCallback? callback = null) =>
        Unwrap(() => UnzipCore(input, outputPath, password, callback));

    public static bool UnzipFile(byte[]? bytes, string? outputPath, string? password = null, UnzipCallback? callback = null) =>
        Unwrap(() =>
        {
            if (bytes is null || bytes.Length == 0 || string.IsNullOrEmpty(outputPath)) return Finish(callback, false);
            return UnzipCore(new MemoryStream(bytes, writable: false), outputPath, password, callback);
        });

    static bool UnzipCore(Stream? input, string? outputPath, string? password, UnzipCallback? callback)
    {
        if (input is null || string.IsNullOrEmpty(outputPath))
        {
            input?.Dispose();
            return Finish(callback, false);
        }

        var ok = true;
        try
        {
            using var zip = new ZipInputStream(input);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            // ResolveInside appends a separator to the root and compares text, so it needs a full
            // path without a trailing one.
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputPath));
            Directory.CreateDirectory(root);
            var buffer = new byte[CopyChunk];

            while (zip.GetNextEntry() is { } entry)
            {
                // Skipping needs no cleanup, because GetNextEntry moves past whatever was left
                // unread of the previous entry.
                if (string.IsNullOrEmpty(entry.Name) || !PreUnzip(callback, entry)) continue;
                var target = ResolveInside(root, entry.Name);
                if (target is null)
                {
                    Log.Warning("[ZipUtility.UnzipFile]: " + entry.Name + " lies outside the output folder, skipped");
                    continue;
                }
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    // Folder entries stop here, so OnPostUnzip runs for extracted files only.
                    continue;
                }
                // An archive need not list its folders, and the hook may have refused a folder's
                // entry. Refusing a folder here does not refuse the files under it, unlike in
                // packing.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using (var file = File.Create(target))
                {
                    int n;
                    while ((n = zip.Read(buffer, 0, buffer.Length)) > 0) file.Write(buffer, 0, n);
                }
                PostUnzip(callback, entry);
            }
        }
        catch (Exception e) when (e is not CallbackFault)
        {
            Log.Error("[ZipUtility.UnzipFile]: " + e.Message);
            ok = false;
        }
        finally
        {
            // Covers a ZipInputStream constructor that throws; otherwise the stream is already
            // closed and a second Dispose does nothing.
            input.Dispose();
        }
        return Finish(callback, ok);
    }

    /// <summary>
    /// The full path an entry name stands for under <paramref name="root"/>, or null when it would land
    /// outside it: ".." segments, rooted names, and names that pass through a symbolic link already in
    /// the folder (writing through one would reach wherever it points).
    /// </summary>
    internal static string? ResolveInside(string root, string entryName)
    {
        // Archives made on Windows may separate with backslashes; treating them as separators here keeps
        // "..\" from slipping past the check as an ordinary file name character.
        var name = entryName.Replace('\\', '/');
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(root, name)));
        var prefix = root + Path.DirectorySeparatorChar;
        // The separator in the prefix keeps out siblings: with root "/out", the name "../out2/x"
        // resolves to "/out2/x", which begins with "/out" but not with "/out/". A name that
        // resolves to the root itself, such as "./", also gives null.
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) return null;

        // Tests each level below the root in turn: for "/out/a/b.txt" the steps are "/out/a" and
        // then "/out/a/b.txt". The root itself may be a link. Levels that do not exist yet pass.
        var at = root.Length;
        while (at < full.Length)
        {
            var next = full.IndexOf(Path.DirectorySeparatorChar, at + 1);
            if (next < 0) next = full.Length;
            var step = full[..next];
            FileSystemInfo info = Directory.Exists(step) ? new DirectoryInfo(step) : new FileInfo(step);
            if (info.Exists && info.LinkTarget is not null) return null;
            at = next;
        }
        return full;
    }

    // ----- callbacks -----

    static bool PreZip(ZipCallback? cb, ZipEntry e) => Guard(() => cb?.OnPreZip(e) ?? true);
    static void PostZip(ZipCallback? cb, ZipEntry e) => Guard(() => { cb?.OnPostZip(e); return true; });
    /// <summary>
    /// Without a callback the null-conditional call gives null, and the entry is accepted.
    /// </summary>
    static bool PreUnzip(UnzipCallback? cb, ZipEntry e) => Guard(() => cb?.OnPreUnzip(e) ?? true);
    static void PostUnzip(UnzipCallback? cb, ZipEntry e) => Guard(() => { cb?.OnPostUnzip(e); return true; });

    static bool Finish(ZipCallback? cb, bool result)
    {
        Guard(() => { cb?.OnFinished(result); return true; });
        return result;
    }

    static bool Finish(UnzipCallback? cb, bool result)
    {
        Guard(() => { cb?.OnFinished(result); return true; });
        return result;
    }

    /// <summary>
    /// Gives every hook exception one type, so an IOException from a hook is not mistaken for a
    /// failure of the archive work and logged away.
    /// </summary>
    static bool Guard(Func<bool> call)
    {
        try { return call(); }
        catch (Exception e) { throw new CallbackFault(e); }
    }

    static bool Unwrap(Func<bool> body)
    {
        try { return body(); }
        catch (CallbackFault f)
        {
            // Throws the hook's own exception with its original stack trace. The throw after it is
            // never reached; the compiler needs it because it does not see that Throw does not
            // return.
            ExceptionDispatchInfo.Capture(f.InnerException!).Throw();
            throw;
        }
    }
}
