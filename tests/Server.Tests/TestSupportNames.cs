// The shared protocol connection under the name these tests have always used.
global using TestClient = Gomoku.TestSupport.WireClient;
