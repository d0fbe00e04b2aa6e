function love.conf(t)
  t.window.title = "first frame"
  t.window.width = 1280
  t.window.height = 720
  t.window.vsync = 0
end
