namespace TernBasic.Common;

/// <summary>Base of plain-object singletons: the first access creates the one <typeparamref name="T"/> and calls its <see cref="Init"/>.</summary>
public abstract class Singletion<T> where T : Singletion<T>, new()
{
    protected static T? m_instance;

    public static T Instance
    {
        get
        {
            if (m_instance is null)
            {
                m_instance = new T();
                m_instance.Init();
            }
            return m_instance;
        }
    }

    public virtual void Init() { }
}
