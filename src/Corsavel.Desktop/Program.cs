// The desktop game's entry point: everything is put together in DesktopApp.
return Corsavel.Desktop.DesktopApp.RunMain(args);
