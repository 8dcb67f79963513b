// The bare window the launch bench times the game against:
//   dotnet publish bench/Laneway.BareWindow -c Release -r linux-x64 -p:PublishAot=true -o OUT
// then `--bare OUT/Laneway.BareWindow` on the window bench, for the Native AOT release.
return Laneway.BareWindow.BareWindow.Run();
