using Quorvale.Framework;

namespace Quorvale.Runner;

// A second panel family bound to no game state and playing no animation: its panels are shown and
// hidden through UIManager.ShowPanel or the scene's own wiring.

public class T1BaseUIPanel : UIPanel
{
}

public class T1EndUIPanel : T1BaseUIPanel
{
}

public class T1LoseUIPanel : T1EndUIPanel
{
}

public class T1WinUIPanel : T1EndUIPanel
{
}

public class T1PlayingUIPanel : T1BaseUIPanel
{
}

public class T1StartUIPanel : T1BaseUIPanel
{
}
