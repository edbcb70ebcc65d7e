namespace Quorvale.Services;

/// <summary>
/// Marks the service layer's assembly: privacy consent (<c>Quorvale.Privacy</c>), advertisement
/// (<c>Quorvale.Advertisement</c>), analytics (<c>Quorvale.Analytics</c>) and the adapters and settings
/// of outside services (<c>Quorvale.ThirdParty</c>).
/// </summary>
public static class ServicesAssembly;
