using Dashway.Host;

namespace TernBasic.Common;

/// <summary>
/// Base of scene-component singletons. The first access takes a <typeparamref name="T"/> already in
/// the scene as it is, or makes an object named after the class with a new one and calls its
/// <see cref="Init"/>. A destroyed instance, or one in another host's scene, counts as none. Main thread only.
/// </summary>
public abstract class MonoSingletion<T> : Component where T : MonoSingletion<T>, new()
{
    protected static T? m_instance;

    public static T Instance
    {
        get
        {
            // "Instance" is the system's own static entry point; it answers for the host of the calling
            // flow only (GameHost.Current throws off it) and never hands out one left in another host's scene.
            var host = GameHost.Current;
            if (m_instance is not null && !m_instance.IsDestroyed && m_instance.Host == host) return m_instance;
            var scene = host.Scene;
            var found = scene.FindAll<T>(includeInactive: true);
            if (found.Count > 0)
            {
                m_instance = found[0];
                return m_instance;
            }
            var obj = scene.CreateObject(typeof(T).Name);
            m_instance = obj.AddComponent<T>();
            m_instance.Init();
            return m_instance;
        }
    }

    public virtual void Init() { }

    /// <summary>Forgets the instance (tests that start a new host).</summary>
    internal static void ResetForTests() => m_instance = null;
}
