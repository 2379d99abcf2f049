using System;

namespace QEL;

/// <summary>Work for the main thread with its user data.</summary>
public class SDKAction
{
    public Action<object?>? m_Action;
    public object? m_UserData;

    public SDKAction()
    {
    }

    public SDKAction(Action<object?>? action, object? userData = null)
    {
        m_Action = action;
        m_UserData = userData;
    }

    public void Run()
    {
        if (m_Action != null)
            m_Action(m_UserData);
    }
}
