using System.Collections;
using System.Globalization;
using System.Text;

using LitJson;

using Ordane.Engine;

namespace Ordane.Content;

public sealed partial class Updater
{
    public const string UrlServicePath = "/game/hot/url/get";
    public const string DefaultChannel = "brimlo";
    public const string VersionPreference = "hot_version";
    public const string ChannelClass = "com.tamblo.online.NMgr";

    // The server's "ver" is fetched under this name and becomes "ver" only once its content is installed.
    internal const string ServerVersionFile = Versions.Filename + ".new";
    internal const string BuiltInVersionFile = Versions.Filename + ".tmp";

    // The outcome of the step routine that ran last inside a check.
    private bool _stepOk;

    private IEnumerator Checking(int id)
    {
        Directory.CreateDirectory(_savePath);
        if (_step == Step.Wait)
        {
            yield return RequestHotUrl(id);
            if (!_stepOk)
            {
                yield break;
            }

            _step = Step.Copy;
        }

        if (_step == Step.Copy)
        {
            yield return CheckCopy(id);
            if (!_stepOk)
            {
                yield break;
            }
        }

        if (_step == Step.Coping)
        {
            List<VFile>? builtIn = null;
            try
            {
                builtIn = Versions.LoadVersions(SavePathOf(BuiltInVersionFile), false);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Debug.LogException(e);
            }

            if (builtIn is null)
            {
                yield return RetryOrQuit(id, "Version file loading failed.");
                yield break;
            }

            yield return CopyBuiltIn(builtIn, GetBasePath());
            _step = Step.Versions;
        }

        if (_step == Step.Versions)
        {
            yield return CheckVersions(id);
        }

        if (_step == Step.Prepared)
        {
            OnMessage("Checking version information...");
            // Nothing left to fetch is not the same as nothing to do: a download whose temporary file
            // is already whole (the process ended before it was verified) still has to be verified
            // and put in place, which its start does without a request.
            if (_downloader!.size < 1 && _downloader.downloads.Count == 0)
            {
                OnComplete();
            }
            else
            {
                _downloader.StartDownload();
                _step = Step.Download;
            }
        }

        if (id == _checkId)
        {
            _check = null;
        }
    }

    private IEnumerator RequestHotUrl(int id)
    {
        _stepOk = false;
        if (offline)
        {
            _stepOk = true;
            yield break;
        }

        string channel = GetChannel();
        string version = PlayerPrefs.HasKey(VersionPreference)
            ? PlayerPrefs.GetString(VersionPreference)
            : Versions.LoadVersion(SavePathOf(Versions.Filename)).ToString(CultureInfo.InvariantCulture);
        Debug.Log("channel = " + channel + ", version = " + version);
        var request = new WebRequest(hotServerUrl, WebRequest.kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(Encoding.UTF8.GetBytes(UrlServiceBody(channel, version))));
        request.SetRequestHeader("Content-Type", "application/json");
        _request = request;
        yield return request.SendWebRequest();
        _request = null;
        string? hotUrl = null;
        string? body = null;
        if (request.result == WebRequest.Result.Success)
        {
            body = request.downloadHandler?.text;
            hotUrl = ReadHotUrl(body);
        }

        request.Dispose();
        if (hotUrl is null)
        {
            yield return RetryOrQuit(id, "Failed to connect to the server.");
            yield break;
        }

        // Content that needs a newer application (host members this one has no bindings for) is not downloaded.
        if (NeedsNewerHost(body, Application.version) is { } required)
        {
            Debug.Log("the content needs application version " + required + " or later; this is " + Application.version);
            yield return RetryOrQuit(id, UpdateApplicationNotice);
            yield break;
        }

        baseURL = WithSlash(hotUrl);
        _mirrors = ReadMirrors(body, baseURL);
        _contentBase = 0;
        if (_mirrors.Count > 0)
        {
            Debug.Log("content mirrors = " + string.Join(", ", _mirrors));
        }

        _stepOk = true;
    }

    /// <summary>The notice when the URL service asks for a newer application than this one.</summary>
    public const string UpdateApplicationNotice = "A new version of the application is required. Please update the application.";

    /// <summary>
    /// The minimum application version a URL-service answer names in "data"."minHostVersion" when this
    /// host (<paramref name="hostVersion"/>) is older; null when the answer names none or this host is new enough.
    /// A requirement that is no version ("1.2", "1.2.3") counts as unmet: it cannot be shown to be met.
    /// </summary>
    internal static string? NeedsNewerHost(string? body, string hostVersion)
    {
        JsonData data;
        try
        {
            data = JsonMapper.ToObject(body ?? "")["data"];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or KeyNotFoundException or InvalidCastException)
        {
            return null;
        }

        if (data is null || !data.IsObject || !data.ContainsKey("minHostVersion"))
        {
            return null;
        }

        JsonData value = data["minHostVersion"];
        string required = value is { IsString: true } ? (string)value : value?.ToJson() ?? "null";
        if (!Version.TryParse(required, out Version? min))
        {
            return required;
        }

        return Version.TryParse(hostVersion, out Version? host) && Padded(host).CompareTo(Padded(min)) >= 0 ? null : required;
    }

    // "1.2" and "1.2.0" are the same version.
    private static Version Padded(Version v) => new(v.Major, v.Minor, Math.Max(v.Build, 0), Math.Max(v.Revision, 0));

    /// <summary>The body posted to the URL service: {"channel":…,"version":…}, in that order, compact.</summary>
    internal static string UrlServiceBody(string channel, string version)
    {
        var writer = new JsonWriter { PrettyPrint = false };
        writer.WriteObjectStart();
        writer.WritePropertyName("channel");
        writer.Write(channel);
        writer.WritePropertyName("version");
        writer.Write(version);
        writer.WriteObjectEnd();
        return writer.ToString();
    }

    /// <summary>The content base address of a URL-service answer, or null when the answer is no success.</summary>
    internal static string? ReadHotUrl(string? body)
    {
        JsonData answer;
        try
        {
            answer = JsonMapper.ToObject(body ?? "");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            Debug.Log("request base url error:" + e.Message);
            return null;
        }

        if (answer is null || !answer.IsObject || !answer.ContainsKey("status"))
        {
            return null;
        }

        JsonData status = answer["status"];
        string? statusText = status is null ? null
            : status.IsString ? (string)status
            : status.IsInt ? ((int)status).ToString(CultureInfo.InvariantCulture)
            : status.IsLong ? ((long)status).ToString(CultureInfo.InvariantCulture)
            : status.IsDouble && (double)status == Math.Floor((double)status) ? ((double)status).ToString("0", CultureInfo.InvariantCulture)
            : null;
        if (statusText != "200")
        {
            return null;
        }

        try
        {
            string hotUrl = (string)answer["data"]["hotUrl"];
            return string.IsNullOrEmpty(hotUrl) ? throw new InvalidOperationException("\"data\".\"hotUrl\" is empty") : hotUrl;
        }
        catch (Exception e) when (e is InvalidCastException or KeyNotFoundException or InvalidOperationException or NullReferenceException or ArgumentException)
        {
            Debug.Log("request base url error:" + e.Message);
            return null;
        }
    }

    private static string WithSlash(string address) => address.EndsWith('/') ? address : address + "/";

    /// <summary>
    /// The mirrors of a URL-service answer: the strings of "data"."mirrors", each an absolute http or
    /// https address, with a "/" added where one lacks it, in the answer's order, without repeats and
    /// without <paramref name="hotUrl"/> itself. An entry that is no such address is left out with a
    /// log line; an answer without the list has no mirrors.
    /// </summary>
    internal static List<string> ReadMirrors(string? body, string hotUrl)
    {
        var mirrors = new List<string>();
        JsonData list;
        try
        {
            JsonData data = JsonMapper.ToObject(body ?? "")["data"];
            if (data is null || !data.IsObject || !data.ContainsKey(MirrorsKey))
            {
                return mirrors;
            }

            list = data[MirrorsKey];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or KeyNotFoundException or InvalidCastException)
        {
            return mirrors;
        }

        if (list is null || !list.IsArray)
        {
            Debug.Log("request mirrors error: \"data\".\"" + MirrorsKey + "\" is not a list");
            return mirrors;
        }

        for (int i = 0; i < list.Count; i++)
        {
            JsonData entry = list[i];
            string? text = entry is { IsString: true } ? (string)entry : null;
            if (text is null || !Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Debug.Log("request mirrors error: entry " + i.ToString(CultureInfo.InvariantCulture) + " is no http or https address: " + (entry?.ToJson() ?? "null"));
                continue;
            }

            string mirror = WithSlash(text);
            if (mirror != hotUrl && !mirrors.Contains(mirror))
            {
                mirrors.Add(mirror);
            }
        }

        return mirrors;
    }

    /// <summary>Seconds the server's "ver" is waited for at an address that has another after it: below the stall notice's 15.</summary>
    public const int MirrorTimeoutSeconds = 10;

    /// <summary>The member of the URL-service answer's "data" that lists mirrors of "hotUrl".</summary>
    public const string MirrorsKey = "mirrors";

    /// <summary>The distribution channel: from the host's Java layer on Android, the default text elsewhere.</summary>
    public static string GetChannel()
    {
        if (Application.platform != RuntimePlatform.Android)
        {
            return DefaultChannel;
        }

        try
        {
            using var nmgr = new AndroidJavaClass(ChannelClass);
            using AndroidJavaObject instance = nmgr.CallStatic<AndroidJavaObject>("StaticClass");
            string channel = instance.Call<string>("GetChannel");
            return string.IsNullOrEmpty(channel) ? DefaultChannel : channel;
        }
        catch (AndroidJavaException e)
        {
            // A host without the channel class still updates, as the default channel.
            Debug.LogWarning($"no channel from the Java layer ({e.Message}); using \"{DefaultChannel}\"");
            return DefaultChannel;
        }
    }

    private IEnumerator CheckCopy(int id)
    {
        _stepOk = true;
        int local = offline ? -1 : Versions.LoadVersion(SavePathOf(Versions.Filename));
        string target = SavePathOf(BuiltInVersionFile);
        var request = WebRequest.Get(GetBasePath() + Versions.Filename);
        _request = request;
        yield return request.SendWebRequest();
        _request = null;
        bool ok = request.result == WebRequest.Result.Success;
        if (ok)
        {
            File.WriteAllBytes(target, request.downloadHandler!.data ?? []);
        }
        else
        {
            // A list left by an earlier start would stand for a built-in content that is not there.
            File.Delete(target);
        }

        request.Dispose();
        int builtIn = ok ? Versions.LoadVersion(target) : -1;
        if (builtIn >= local)
        {
            Debug.LogWarning(offline ? "离线模式直接解压本地资源" : "本地流目录版本高于或等于网络目录版本");
        }

        _step = ok && builtIn >= local ? Step.Coping : Step.Versions;
        if (!ok && offline)
        {
            _stepOk = false;
            MessageBox box = MessageBox.Show(Notice, "The offline mode needs to copy the resources to the local. At present, it can't be detected, so the game can't run normally.", "Ok", "Cancel");
            yield return box;
            if (id == _checkId)
            {
                if (box.isAnswered)
                {
                    Quit();
                }
                else
                {
                    StartUpdate();
                }
            }
        }
    }

    // Copies the built-in disk (or, without one, the built-in files) into the update folder. Each file
    // arrives under a temporary name and replaces the installed one only when it came whole, so a
    // failed read leaves what was installed.
    private IEnumerator CopyBuiltIn(List<VFile> list, string basePath)
    {
        bool copied = true;
        if (list.Count > 0 && list[0].name == Versions.Dataname)
        {
            WebRequest request = CopyRequest(basePath, Versions.Dataname);
            WebRequestAsyncOperation operation = request.SendWebRequest();
            while (!operation.isDone)
            {
                OnMessage("Copying files");
                OnProgress(request.downloadProgress);
                yield return null;
            }

            _request = null;
            copied = FinishCopy(request, Versions.Dataname);
        }
        else
        {
            for (int i = 0; i < list.Count; i++)
            {
                WebRequest request = CopyRequest(basePath, list[i].name);
                yield return request.SendWebRequest();
                _request = null;
                copied &= FinishCopy(request, list[i].name);
                OnMessage(string.Format(CultureInfo.InvariantCulture, "Copying files：{0}/{1}", i, list.Count));
                OnProgress((float)i / list.Count);
            }
        }

        if (copied && !offline && File.Exists(SavePathOf(BuiltInVersionFile)))
        {
            // What is installed now is the built-in content, so its list is the installed "ver". A copy
            // is written in place byte by byte; a rename replaces the list whole, whenever the process ends.
            string part = SavePathOf(Versions.Filename) + CopySuffix;
            File.Copy(SavePathOf(BuiltInVersionFile), part, overwrite: true);
            File.Move(part, SavePathOf(Versions.Filename), overwrite: true);
        }
    }

    private WebRequest CopyRequest(string basePath, string name)
    {
        string partial = SavePathOf(name) + CopySuffix;
        File.Delete(partial);
        var request = new WebRequest(basePath + name, WebRequest.kHttpVerbGET, new DownloadHandlerFile(partial) { removeFileOnAbort = true }, null);
        _request = request;
        return request;
    }

    private const string CopySuffix = ".copy";

    private bool FinishCopy(WebRequest request, string name)
    {
        string partial = SavePathOf(name) + CopySuffix;
        bool ok = request.result == WebRequest.Result.Success;
        string? error = request.error;
        request.Dispose();
        if (ok && File.Exists(partial))
        {
            File.Move(partial, SavePathOf(name), overwrite: true);
            return true;
        }

        Debug.LogWarning($"built-in '{name}' could not be copied: {error}");
        File.Delete(partial);
        return false;
    }

    private IEnumerator CheckVersions(int id)
    {
        if (offline)
        {
            OnComplete();
            yield break;
        }

        OnMessage("Please wait, loading now...");
        string target = SavePathOf(ServerVersionFile);
        // "ver" is asked of "hotUrl" first, then of each mirror in turn; the first address that
        // serves it is where the files are fetched from first.
        IReadOnlyList<string> bases = ContentBases;
        string? firstError = null;
        bool refused = false, found = false;
        byte[] ver = [];
        _signed = null;
        for (int i = 0; i < bases.Count && !found; i++)
        {
            string url = string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}", bases[i], _platform, Versions.Filename);
            // The signature is asked for at the same time, from the same address: one round trip for both.
            StartSignatureRequest(bases[i]);
            var request = WebRequest.Get(url);
            if (i + 1 < bases.Count)
            {
                // A server that does not answer must not keep the next address from being asked.
                request.timeout = MirrorTimeoutSeconds;
            }

            _request = request;
            yield return request.SendWebRequest();
            _request = null;
            string? error = request.result == WebRequest.Result.Success ? null : string.IsNullOrEmpty(request.error) ? "HTTP " + request.responseCode : request.error;
            if (error is null)
            {
                ver = request.downloadHandler!.data ?? [];
            }

            request.Dispose();
            string? next = i + 1 < bases.Count ? bases[i + 1] : null;
            if (error is null && verifySignatures)
            {
                // A list this address cannot vouch for is refused; another address may serve the signed one.
                yield return FetchSignature(ver);
                if (_signatureRefusal is { } refusal)
                {
                    refused = true;
                    Debug.LogError("the server's version list is refused: " + refusal + (next is null ? "" : "; trying " + next));
                    continue;
                }

                error = _signatureError;
            }

            if (error is null)
            {
                _contentBase = i;
                found = true;
                break;
            }

            DropSignatureRequest();
            firstError ??= error;
            if (next is not null)
            {
                Debug.LogWarning("Failed to get server version from " + url + "：" + error + "; trying " + next);
            }
        }

        if (!found)
        {
            _signed = null;
            if (refused)
            {
                ShowVersionLoadFailed();
            }
            else
            {
                yield return RetryOrQuit(id, "Failed to get server version：" + firstError);
            }

            yield break;
        }

        // Only a successful (and, when verifying, signed) answer is written: an error page is no version list.
        File.WriteAllBytes(target, ver);

        bool prepared;
        try
        {
            prepared = ReadServerVersions(target);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogException(e);
            ShowVersionLoadFailed();
            yield break;
        }

        if (prepared && !EnoughRoom(out long needed, out long free))
        {
            _step = Step.Versions;
            yield return RetryOrQuit(id, string.Format(CultureInfo.InvariantCulture, "Not enough storage space: the update needs {0}, only {1} is free. Please free up some space and retry.", Downloader.GetDisplaySize(needed), Downloader.GetDisplaySize(free)));
        }
        else if (prepared)
        {
            _step = Step.Prepared;
            (listener as IDownloadProgressListener)?.OnDownloadSize(_downloader!.size);
        }
    }

    private void ShowVersionLoadFailed()
    {
        MessageBox box = MessageBox.Show(Notice, "Version file loading failed.", "Retry", "Quit");
        box.onComplete = id =>
        {
            if (id == MessageBox.EventId.Ok)
            {
                StartUpdate();
            }
            else
            {
                Quit();
            }
        };
    }

    // True when downloads were queued; false when the update completed with nothing to fetch.
    private bool ReadServerVersions(string serverVer)
    {
        int server = Versions.LoadVersion(serverVer);
        int builtIn = Versions.LoadVersion(SavePathOf(BuiltInVersionFile));
        if (server < builtIn)
        {
            // The built-in content is newer than the server's: nothing is fetched.
            File.Delete(serverVer);
            OnComplete();
            return false;
        }

        if (_signed is not null && IsRollback(server))
        {
            File.Delete(serverVer);
            OnComplete();
            return false;
        }

        List<VFile> records = Versions.LoadVersions(serverVer, true);
        CheckSignedRecords(records);
        _versions = records;
        if (_versions.Count == 0)
        {
            OnComplete();
            return false;
        }

        PrepareDownloads();
        return true;
    }
}