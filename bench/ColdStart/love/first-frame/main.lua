-- Draws one frame (a clear and a line of text, as a boot screen does), says so on stdout and quits.
function love.run()
  if love.load then love.load() end
  return function()
    love.event.pump()
    love.graphics.origin()
    love.graphics.clear(0, 0, 0)
    love.graphics.print("Loading", 600, 350)
    love.graphics.present()
    io.write("first frame\n")
    io.flush()
    return 0
  end
end
