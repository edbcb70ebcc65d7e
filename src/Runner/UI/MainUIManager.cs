using Quorvale.Framework;

namespace Quorvale.Runner;

/// <summary>The runner scene's UI manager.</summary>
public class MainUIManager : UIManager
{
}
