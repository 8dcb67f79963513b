using Laneway.Desktop;

return DesktopHost.Run(args, new DemoSceneFactory());
