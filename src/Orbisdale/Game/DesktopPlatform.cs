/*
 * Builds the platform object for the playtest export: a clipboard that writes through the engine's
 * application services, and a Downloads lookup. The lookup asks the xdg-user-dir program first and
 * falls back to a Downloads directory under the user's profile, so a missing program or an
 * unusable answer is not an error. The folder is null only when the profile path is empty too.
 */
using System.Diagnostics;
using Orbisdale.Records;

namespace Orbisdale.Game;

/// <summary>The playtest export's desktop services: the window's clipboard and the user's Downloads folder.</summary>
public static class DesktopPlatform
{
    sealed class EngineClipboard : ITextClipboard
    {
        public void SetText(string text) => Engine.Services.Application.Clipboard = text;
    }

    sealed class UserDownloads : IDownloadsFolder
    {
        /// <summary>
        /// Find runs on the first Locate call, since it may start a process; its answer, null
        /// included, is kept for later calls.
        /// </summary>
        readonly Lazy<string?> folder = new(Find);

        public string? Locate() => folder.Value;

        static string? Find()
        {
            string? fromXdg = AskXdgUserDir();
            if (!string.IsNullOrWhiteSpace(fromXdg) && Path.IsPathRooted(fromXdg))
                return fromXdg;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Downloads");
        }

        static string? AskXdgUserDir()
        {
            try
            {
                var info = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                info.ArgumentList.Add("DOWNLOAD");
                using var p = Process.Start(info);
                if (p == null)
                    return null;
                string output = p.StandardOutput.ReadToEnd().Trim();
                if (!p.WaitForExit(2000))
                {
                    p.Kill();
                    return null;
                }
                // xdg-user-dir answers the home folder itself when no Downloads folder is configured.
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                // Trailing slashes are ignored in the comparison: with home /home/u, an answer of
                // /home/u/ gives null, while /home/u/Files is kept.
                return p.ExitCode == 0 && output.Length > 0 && output.TrimEnd('/') != home.TrimEnd('/') ? output : null;
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                // Process.Start throws Win32Exception when the program is not installed; null
                // sends Find on to the profile folder.
                return null;
            }
        }
    }

    public static PlaytestPlatform Create(string version) => new()
    {
        Clipboard = new EngineClipboard(),
        Downloads = new UserDownloads(),
        BuildVersion = version,
    };
}
