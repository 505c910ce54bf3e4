namespace MathRace.BrevantaSDK;

/// <summary>An action delivered by a browser build's page bridge. Nothing on the desktop produces one.</summary>
public sealed class BridgeAction
{
    public string action = string.Empty;
    public string content = string.Empty;
}

/// <summary>Routes one accepted bridge action to its handler.</summary>
public sealed class BridgeRouter
{
    public string acceptedAction = string.Empty;
    public Action<string>? handler;

    public BridgeRouter() { }

    public BridgeRouter(string acceptedAction, Action<string> handler)
    {
        this.acceptedAction = acceptedAction;
        this.handler = handler;
    }
}

/// <summary>Runs every router whose accepted action is the action's.</summary>
public sealed class BridgeRouterList
{
    public readonly List<BridgeRouter> routers = new();

    public void Route(BridgeAction action)
    {
        foreach (var r in routers)
            if (r.acceptedAction == action.action) r.handler?.Invoke(action.content);
    }
}

/// <summary>The browser build's backend settings asset; not used on the desktop.</summary>
public sealed class FirebaseJSConfig
{
    public string apiKey = string.Empty;
    public string authDomain = string.Empty;
    public string databaseURL = string.Empty;
    public string projectId = string.Empty;
    public string storageBucket = string.Empty;
    public string messagingSenderId = string.Empty;
    public string appId = string.Empty;
    public string measurementId = string.Empty;
}
