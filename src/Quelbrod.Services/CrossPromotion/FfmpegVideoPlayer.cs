/*
 * Plays a clip by running ffmpeg as a child process and handing its raw frames to a polling
 * caller. Play starts the process and a background thread, which copies each whole frame into a
 * shared buffer; TryTakeFrame copies the newest one out. The gate guards that buffer and the fresh
 * and disposed flags, while the volatile fields are read without it. Dispose kills the process,
 * which ends the pipe and so the thread.
 */
using System.ComponentModel;
using System.Diagnostics;
using Quelbrod.Game.Platform;

namespace Quelbrod.Services.CrossPromotion;

/// <summary>Plays clips with ffmpeg: it decodes in a loop at the clip's own pace and pipes raw RGBA frames back.</summary>
public sealed class FfmpegVideoPlayer(Action<string> log, string ffmpeg = "ffmpeg") : IVideoPlayer
{
    public IVideoPlayback Play(string path, int width, int height) => new Playback(ffmpeg, Path.GetFullPath(path), width, height, log);

    sealed class Playback : IVideoPlayback
    {
        readonly object gate = new();
        readonly byte[] latest;
        /// <summary>
        /// Null when ffmpeg could not be started; failure then holds the reason and no reader
        /// thread exists.
        /// </summary>
        readonly Process? process;
        readonly Action<string> log;
        volatile bool prepared;
        volatile string? failure;
        bool fresh, disposed;

        public Playback(string ffmpeg, string path, int width, int height, Action<string> log)
        {
            this.log = log;
            // Four bytes per RGBA pixel: a 320 by 180 box needs 230400 bytes, which is also the
            // exact size of one frame in the pipe.
            latest = new byte[width * height * 4];
            var start = new ProcessStartInfo(ffmpeg)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            foreach (var a in new[]
                     {
                         // One decoding thread is plenty for a panel-sized clip; one per core cost tens of MB.
                         "-nostdin", "-loglevel", "error", "-threads", "1", "-stream_loop", "-1", "-re", "-i", path,
                         // Fitted into the panel's box whatever the clip's own size, its shape kept.
                         "-vf", $"scale={width}:{height}:force_original_aspect_ratio=decrease,pad={width}:{height}:(ow-iw)/2:(oh-ih)/2",
                         "-f", "rawvideo", "-pix_fmt", "rgba", "-",
                     })
                start.ArgumentList.Add(a);
            try
            {
                process = Process.Start(start) ?? throw new Win32Exception("the decoder did not start");
            }
            catch (Win32Exception e)
            {
                failure = $"{ffmpeg} is not installed ({e.Message})";
                return;
            }
            // Drained from the start, so ffmpeg cannot block on a full error pipe while frames are
            // being read.
            var errors = process.StandardError.ReadToEndAsync();
            var reader = new Thread(() => Read(process, errors)) { IsBackground = true, Name = "Promotion video" };
            reader.Start();
        }

        void Read(Process p, Task<string> errors)
        {
            // Filled outside the lock, so a slow pipe read never holds up TryTakeFrame; only the
            // copy is locked.
            var frame = new byte[latest.Length];
            var output = p.StandardOutput.BaseStream;
            try
            {
                // A read can return part of a frame; a frame is whole once all its bytes are in.
                while (output.ReadAtLeast(frame, frame.Length, throwOnEndOfStream: false) == frame.Length)
                {
                    lock (gate)
                    {
                        // Overwrites a frame nobody has taken yet: a slow caller skips frames
                        // rather than falling behind.
                        Buffer.BlockCopy(frame, 0, latest, 0, frame.Length);
                        fresh = true;
                    }
                    prepared = true;
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
            // Dispose sets the flag before it kills the process, so a stop asked for is not logged
            // as a failure.
            lock (gate)
                if (disposed) return;
            try
            {
                p.WaitForExit(2000);
            }
            catch (InvalidOperationException)
            {
            }
            // Result is read only once the task has completed, so it cannot block; otherwise the
            // message goes without a reason.
            var why = errors.IsCompleted ? errors.Result.Trim() : "";
            failure = $"the decoder stopped{(why.Length > 0 ? ": " + why : "")}";
            log("Promotion video: " + failure);
        }

        public bool IsPrepared => prepared;

        /// <summary>
        /// Covers failing before the first frame only; a decoder that stops later is just logged,
        /// and the last frame stays in the buffer.
        /// </summary>
        public string? Failure => prepared ? null : failure;

        public bool TryTakeFrame(byte[] rgba)
        {
            lock (gate)
            {
                // A buffer of another size gets nothing and leaves the frame fresh for a later
                // call.
                if (!fresh || rgba.Length != latest.Length) return false;
                Buffer.BlockCopy(latest, 0, rgba, 0, latest.Length);
                fresh = false;
                return true;
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                // Repeated calls end here, so the process is killed and released once.
                if (disposed) return;
                disposed = true;
            }
            if (process == null) return;
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception)
            {
            }
            process.Dispose();
        }
    }
}
