using Ordane.Engine;

namespace Ordane.Content;

public sealed partial class Updater
{
    /// <summary>The network watch: a loss stops the downloads and asks; a return goes on by itself.</summary>
    public void OnReachablityChanged(NetworkReachability reachability)
    {
        if (_step == Step.Wait || _finishing)
        {
            return;
        }

        _reachabilityChanged = true;
        if (_step == Step.Download)
        {
            _downloader!.Stop();
        }

        if (reachability != NetworkReachability.NotReachable)
        {
            // Closed first, so that the notice of the lost network is not mistaken for one the new
            // check raises.
            MessageBox.CloseAll();
            Resume();
            _reachabilityChanged = false;
            return;
        }

        // The network notice says why nothing arrives; the downloader's restart re-arms the stall watch.
        isStartDownLoadDelay = false;
        MessageBox box = MessageBox.Show(Notice, "Something went wrong, Please check your network.", "OK", "Quit");
        box.onComplete = id =>
        {
            if (id == MessageBox.EventId.No)
            {
                Quit();
                return;
            }

            Resume();
            _reachabilityChanged = false;
        };
    }

    private void OnApplicationFocus(bool hasFocus)
    {
        if (_reachabilityChanged || _step == Step.Wait || _finishing)
        {
            return;
        }

        if (hasFocus)
        {
            MessageBox.CloseAll();
            Resume();
        }
        else if (_step == Step.Download)
        {
            _downloader!.Stop();
        }
    }

    // Goes on from where the update is: the downloads restart, any other step runs a new check.
    private void Resume()
    {
        if (_step == Step.Download)
        {
            _downloader!.Restart();
        }
        else
        {
            StartUpdate();
        }
    }
}