using System.Collections;
using Engine;

namespace Vantle.Utility;

/// <summary>A notice of a change of the device's reachability.</summary>
public delegate void InternetConnectionDelegate();

/// <summary>
/// Watches the device's reachability once a second (scaled time) and calls <see cref="connected"/> or
/// <see cref="disconntected"/> on a change. A change is recorded only when its hook is set, so a change nobody heard is
/// reported to the first hook set while it still holds. Nothing is sent to any server. Survives scene changes.
/// </summary>
public sealed class InternetConnection : Singleton<InternetConnection>
{
    /// <summary>Called when the device becomes reachable.</summary>
    public InternetConnectionDelegate? connected;
    /// <summary>Called when the device stops being reachable.</summary>
    public InternetConnectionDelegate? disconntected;
    /// <summary>The last state reported.</summary>
    public bool isConnected;

    static readonly WaitForSeconds OneSecond = new(1f);

    static bool Reachable => Application.internetReachability != NetworkReachability.NotReachable;

    protected override void Start()
    {
        if (Reachable)
        {
            isConnected = true;
            connected?.Invoke();
        }
        else
        {
            isConnected = false;
            disconntected?.Invoke();
        }
        StartCoroutine(Watch());
    }

    IEnumerator Watch()
    {
        while (true)
        {
            bool reachable = Reachable;
            if (reachable && !isConnected)
            {
                if (connected is { } c)
                {
                    c();
                    isConnected = true;
                }
            }
            else if (!reachable && isConnected)
            {
                if (disconntected is { } d)
                {
                    d();
                    isConnected = false;
                }
            }
            yield return OneSecond;
        }
    }
}
