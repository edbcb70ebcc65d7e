using Quorvale.Modules;

namespace Quorvale.Analytics;

/// <summary>The manager of a publisher's analytics SDK that this game does not use: it removes itself at creation.</summary>
public class BraskoTanzelManager : DestroyOnCreation
{
}

/// <summary>The manager of a publisher's SDK that this game does not use: it removes itself at creation.</summary>
public class OstrelFennimixManager : DestroyOnCreation
{
}
