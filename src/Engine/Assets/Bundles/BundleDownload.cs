using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;

namespace Vantor.Engine;

/// <summary>One file of a download: where it comes from, where it goes and what it must be.</summary>
internal sealed class DownloadItem
{
    string? _url, _target;

    /// <summary>Where the file comes from: given, or <see cref="UrlBase"/> + <see cref="FileName"/> made on first use.</summary>
    public string Url
    {
        get => _url ??= UrlBase + FileName;
        init => _url = value;
    }

    /// <summary>Where the file goes: given, or <see cref="Folder"/>/<see cref="FileName"/> made on first use.</summary>
    public string Target
    {
        get => _target ??= Path.Combine(Folder!, FileName!);
        init => _target = value;
    }

    // A plan of tens of thousands of bundles makes their addresses and paths only for the files it downloads.
    public string? UrlBase, Folder, FileName;
    public required long Size;
    public required string Hash;
    /// <summary>Lists and manifests: a detached signature is fetched too and must verify before the file is used.</summary>
    public bool Signed;
    /// <summary>A check of the verified content before it is used (a manifest must parse); returns why it is refused.</summary>
    public Func<DownloadItem, byte[], string?>? Check;
    /// <summary>
    /// The same check run while the file downloads, on the bytes as they come (a large manifest is parsed during its
    /// transfer); what it makes is used only once the whole file has passed its digest and signature. Returns the
    /// parsed content; throws InvalidDataException to refuse it.
    /// </summary>
    public Func<ArrivingBytes, object>? ParseWhileArriving;
    /// <summary>What <see cref="Check"/> made of the content (a parsed manifest), for the step that applies it.</summary>
    public object? Parsed;
    /// <summary>Bytes of this file now counted in the download's total (a partial file's bytes count).</summary>
    public long Counted;
    public string? Error;
    /// <summary>The folder and reason when the file failed because the device refused a write.</summary>
    public string? LocalError;
    public bool Completed;
}

/// <summary>
/// Downloads a set of files, several at once, into their folders: each lands as "name.part" first, resumes from
/// there with a range request after an interruption, and is moved into place only once its size, MD5 digest and
/// (for lists and manifests) signature are right. A file that fails its checks is deleted and counts as failed.
/// The operation finishes on the main thread; <see cref="Retry"/> fetches only the files that failed.
/// </summary>
public sealed class BundleDownload : DownloaderOperation
{
    const int BufferSize = 256 * 1024;

    readonly BundleAssetSystem _system;
    readonly List<DownloadItem> _items;
    readonly Func<BundleDownload, string?> _apply;
    long _bytes;
    int _running;

    internal BundleDownload(BundleAssetSystem system, List<DownloadItem> items, Func<BundleDownload, string?> apply)
    {
        _system = system;
        _items = items;
        _apply = apply;
        TotalBytes = items.Sum(i => i.Size);
        Begin();
        Start(items);
    }

    /// <summary>Bytes downloaded so far, including the parts of files kept from an earlier attempt; safe from any thread.</summary>
    public long LiveDownloadedBytes => Interlocked.Read(ref _bytes);

    internal bool Running => Volatile.Read(ref _running) != 0;

    internal IReadOnlyList<DownloadItem> Items => _items;

    /// <summary>The errors of the files that failed in the last attempt.</summary>
    public IReadOnlyList<string> FileErrors => [.. _items.Where(i => i.Error is not null).Select(i => Path.GetFileName(i.Target) + ": " + i.Error)];

    public override void Retry()
    {
        if (Status != AssetOperationStatus.Failed || Running) return;
        var failed = _items.Where(i => !i.Completed).ToList();
        Restart();
        Start(failed);
    }

    void Start(List<DownloadItem> items)
    {
        foreach (var i in items)
        {
            i.Error = null;
            i.LocalError = null;
        }
        LocalError = null;
        Volatile.Write(ref _running, 1);
        _system.Track(this);
        if (items.Count == 0)
        {
            MainThread.Post(Finished);
            return;
        }
        var queue = new ConcurrentQueue<DownloadItem>(items);
        int workers = Math.Clamp(_system.MaxConcurrentDownloads, 1, items.Count);
        var tasks = new Task[workers];
        for (int w = 0; w < workers; w++)
            tasks[w] = Task.Run(async () =>
            {
                while (queue.TryDequeue(out var item))
                {
                    try
                    {
                        await FetchAsync(item).ConfigureAwait(false);
                        item.Completed = true;
                        if (!item.Signed) _system.RecordBundle(item);
                    }
                    catch (Exception e)
                    {
                        item.Error = e is HttpRequestException or IOException or InvalidDataException or TaskCanceledException or UnauthorizedAccessException
                            ? e.Message : e.GetType().Name + ": " + e.Message;
                        if (e is DownloadFolderException) item.LocalError = e.Message;
                    }
                }
            });
        Task.WhenAll(tasks).ContinueWith(_ => MainThread.Post(Finished), TaskScheduler.Default);
    }

    void Finished()
    {
        Volatile.Write(ref _running, 0);
        DownloadedBytes = LiveDownloadedBytes;
        var failed = _items.Where(i => !i.Completed).ToList();
        FailedCount = failed.Count;
        _system.Untrack(this);
        string? error = null;
        // Nothing thrown here may leave the operation unfinished: every failure ends it as failed, so the screen's
        // box follows and Retry can run.
        try
        {
            if (failed.Count > 0)
            {
                error = $"{failed.Count} of {_items.Count} files failed: " + string.Join("; ", FileErrors.Take(5));
                LocalError = failed.Select(i => i.LocalError).FirstOrDefault(e => e is not null);
                _system.Downloaded(this);
            }
            else error = _apply(this);
        }
        catch (Exception e)
        {
            error = e is IOException or UnauthorizedAccessException or InvalidDataException ? e.Message : e.GetType().Name + ": " + e.Message;
            if (e is DownloadFolderException) LocalError = e.Message;
        }
        if (error is null)
        {
            Log.Info($"downloaded {_items.Count} files, {DownloadedBytes} bytes");
            Succeed();
        }
        else
        {
            Log.Error("download failed: " + error);
            Fail(error);
        }
    }

    void Count(DownloadItem item, long bytes)
    {
        item.Counted += bytes;
        Interlocked.Add(ref _bytes, bytes);
        DownloadedBytes = Interlocked.Read(ref _bytes);
    }

    static DownloadFolderException Folder(string path, Exception e) =>
        e as DownloadFolderException ?? new DownloadFolderException(Path.GetDirectoryName(path)!, e, Path.GetFileName(path));

    /// <summary>Runs a step that writes into the download folder; its failure names the folder.</summary>
    static T Local<T>(string path, Func<T> step)
    {
        try { return step(); }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not DownloadFolderException)
        {
            throw new DownloadFolderException(Path.GetDirectoryName(path)!, e, Path.GetFileName(path));
        }
    }

    async Task FetchAsync(DownloadItem item)
    {
        if (!item.Signed)
        {
            await FetchAsync(item, null, null, null).ConfigureAwait(false);
            return;
        }
        // Signed files (lists, manifests) are bounded by their signed size and kept in memory as they arrive; the
        // signature is fetched meanwhile, and a manifest is parsed on its own thread during the transfer.
        var arriving = item.Size <= Array.MaxLength ? new ArrivingBytes((int)item.Size) : null;
        var signature = BoundedHttp.GetBytesAsync(_system.Http, item.Url + BundleFiles.SignatureExtension,
            _system.Options.MaxSignatureBytes, _system.Options.IdleTimeout);
        Task<object>? parse = arriving is not null && item.ParseWhileArriving is { } parser
            ? Task.Factory.StartNew(() => parser(arriving), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
            : null;
        bool done = false;
        try
        {
            await FetchAsync(item, arriving, signature, parse).ConfigureAwait(false);
            done = true;
        }
        finally
        {
            // A reader still waiting (the file failed, or was taken from disk instead) stops; outcomes no longer
            // needed are observed so they are not reported as unobserved.
            arriving?.Abandon();
            _ = parse?.ContinueWith(static t => t.Exception, TaskScheduler.Default);
            if (!done) _ = signature.ContinueWith(static t => t.Exception, TaskScheduler.Default);
        }
    }

    async Task FetchAsync(DownloadItem item, ArrivingBytes? arriving, Task<byte[]>? signatureTask, Task<object>? parse)
    {
        var part = item.Target + ".part";
        Local(item.Target, () => Directory.CreateDirectory(Path.GetDirectoryName(item.Target)!));
        long have = File.Exists(part) ? new FileInfo(part).Length : 0;
        if (have > item.Size)
        {
            File.Delete(part);
            have = 0;
        }
        Count(item, have - item.Counted);

        // The digest is taken as the bytes arrive (after the kept part of an earlier attempt), so no file is read twice.
        using var md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        // Signed files also have their SHA-256 taken on the way, for the signature check.
        using var sha = arriving is not null ? System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256) : null;
        bool hashed = false;
        using var timer = new IdleTimer(_system.Options.IdleTimeout);
        try
        {
            if (have < item.Size || !File.Exists(part))
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, item.Url);
                if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
                using var response = await _system.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
                bool append;
                if (response.StatusCode == HttpStatusCode.PartialContent && have > 0)
                {
                    if (response.Content.Headers.ContentRange?.From != have)
                        throw new InvalidDataException("the server answered the range request from another offset");
                    append = true;
                    await using (var kept = new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true))
                    {
                        var head = new byte[BufferSize];
                        int k;
                        while ((k = await kept.ReadAsync(head).ConfigureAwait(false)) > 0)
                        {
                            md5.AppendData(head, 0, k);
                            sha?.AppendData(head, 0, k);
                            arriving?.Append(head.AsSpan(0, k));
                        }
                    }
                }
                else if (response.StatusCode == HttpStatusCode.OK)
                {
                    append = false;
                    Count(item, -item.Counted);
                    have = 0;
                }
                else throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {item.Url}", null, response.StatusCode);

                // A body announced longer than the signed size is refused before it is read.
                if (response.Content.Headers.ContentLength is long announced && have + announced > item.Size)
                    Reject(item, part, $"is announced as {have + announced} bytes, more than the {item.Size} its manifest signs");
                await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
                var file = Local(part, () => new FileStream(part, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true));
                try
                {
                    var buffer = new byte[BufferSize];
                    while (true)
                    {
                        timer.Arm();
                        int n = await body.ReadAsync(buffer, timer.Token).ConfigureAwait(false);
                        if (n <= 0) break;
                        if (have + n > item.Size) Reject(item, part, "is larger than the manifest says", file);
                        md5.AppendData(buffer, 0, n);
                        sha?.AppendData(buffer, 0, n);
                        arriving?.Append(buffer.AsSpan(0, n));
                        try { await file.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Folder(part, e); }
                        have += n;
                        Count(item, n);
                    }
                    try { await file.FlushAsync().ConfigureAwait(false); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Folder(part, e); }
                }
                finally
                {
                    // After a failed write the buffer may still hold bytes; closing must not raise a second error
                    // that hides the first (after a successful flush there is nothing left to write).
                    try { await file.DisposeAsync().ConfigureAwait(false); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
                hashed = true;
            }
        }
        catch (OperationCanceledException) when (timer.Fired)
        {
            throw timer.Stalled(item.Url);
        }
        if (have != item.Size) throw new IOException($"got {have} of {item.Size} bytes of {item.Url}");

        var digest = hashed ? Convert.ToHexStringLower(md5.GetHashAndReset()) : BundleFiles.Md5HexOfFile(part);
        if (!string.Equals(digest, item.Hash, StringComparison.OrdinalIgnoreCase))
            Reject(item, part, "does not match its MD5 digest");

        byte[]? signature = null;
        if (item.Signed)
        {
            signature = await signatureTask!.ConfigureAwait(false);
            byte[] data;
            bool verified;
            bool inMemory = hashed && arriving is not null && sha is not null;
            if (inMemory)
            {
                data = arriving!.Buffer;
                arriving.Complete();
                verified = _system.VerifySignatureOfDigest(sha!.GetHashAndReset(), signature);
            }
            else
            {
                data = await File.ReadAllBytesAsync(part).ConfigureAwait(false);
                verified = _system.VerifySignature(data, signature);
            }
            if (!verified) Reject(item, part, "has a bad signature");
            string? refused;
            if (inMemory && parse is not null)
            {
                try
                {
                    item.Parsed = await parse.ConfigureAwait(false);
                    refused = null;
                }
                catch (InvalidDataException e) { refused = e.Message; }
            }
            else refused = item.Check?.Invoke(item, data);
            if (refused is not null) Reject(item, part, "cannot be used (" + refused + ")");
        }
        if (signature is not null) BundleAssetSystem.WriteAtomic(item.Target + BundleFiles.SignatureExtension, signature);
        Local(item.Target, () =>
        {
            File.Move(part, item.Target, overwrite: true);
            return 0;
        });
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    void Reject(DownloadItem item, string part, string why, FileStream? open = null)
    {
        if (open is not null)
        {
            try { open.Dispose(); } catch (IOException) { }
        }
        try { File.Delete(part); } catch (IOException) { }
        Count(item, -item.Counted);
        throw new InvalidDataException($"{Path.GetFileName(item.Target)} {why}; deleted");
    }
}
