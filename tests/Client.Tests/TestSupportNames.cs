// The shared drivers under the names these tests have always used.
global using MatchServerProcess = Gomoku.TestSupport.GameServerProcess;
global using ShellClientProcess = Gomoku.TestSupport.ClientProcess;
