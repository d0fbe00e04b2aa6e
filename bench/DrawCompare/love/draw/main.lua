-- The peer's side of bench/DrawCompare: the same content as Vantor's DrawBench demo, drawn every frame.
--   love draw <sprites|glyphs|idle|empty> <warm-up frames> <measured frames> [fps] [retained]
-- sprites: 10,000 textured sprites (5,000 of 16x16, then 5,000 of 2x2) at the same places;
-- glyphs and idle: 50 lines of 100 ideographs at size 14 in WenQuanYi Micro Hei (the file Vantor uses).
-- Prints "DRAWBENCH start" and "DRAWBENCH end" around the measured frames, then quits. With an fps the loop
-- sleeps to hold it (as a game does on an idle screen); "retained" draws through a SpriteBatch and Text objects.
local W, H = 1280, 720
local SPRITES, LINES, PER_LINE = 10000, 50, 100
local FONT = os.getenv("VANTOR_FONT") or "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"

local function place(i)
  return (i * 37) % (W - 16), (i * 53) % (H - 16)
end

local function utf8char(cp)
  if cp < 0x80 then return string.char(cp) end
  if cp < 0x800 then return string.char(0xC0 + math.floor(cp / 64), 0x80 + cp % 64) end
  return string.char(0xE0 + math.floor(cp / 4096), 0x80 + math.floor(cp / 64) % 64, 0x80 + cp % 64)
end

local function line(n)
  local t = {}
  for i = 0, PER_LINE - 1 do t[#t + 1] = utf8char(0x4E00 + ((n * PER_LINE + i) * 7) % 2000) end
  return table.concat(t)
end

local function texture(size, colours)
  local data = love.image.newImageData(size, size)
  for y = 0, size - 1 do
    for x = 0, size - 1 do
      local c = colours[((math.floor(x * 2 / size) + math.floor(y * 2 / size)) % 2) + 1]
      data:setPixel(x, y, c[1] / 255, c[2] / 255, c[3] / 255, 1)
    end
  end
  local img = love.graphics.newImage(data)
  img:setFilter("nearest", "nearest")
  return img
end

local mode, warm, measured, fps, retained
local draw

local function setup()
  if mode == "empty" then
    draw = function() end
  elseif mode == "sprites" then
    local big = texture(16, { { 230, 80, 60 }, { 250, 220, 90 } })
    local small = texture(2, { { 80, 160, 240 }, { 120, 240, 140 } })
    local xs, ys = {}, {}
    for i = 0, SPRITES - 1 do xs[i], ys[i] = place(i) end
    if retained then
      local a, b = love.graphics.newSpriteBatch(big, SPRITES / 2, "static"), love.graphics.newSpriteBatch(small, SPRITES / 2, "static")
      for i = 0, SPRITES - 1 do
        if i < SPRITES / 2 then a:add(xs[i], ys[i]) else b:add(xs[i], ys[i], 0, 1, 1) end
      end
      draw = function() love.graphics.draw(a) love.graphics.draw(b) end
    else
      local half = SPRITES / 2
      draw = function()
        local d = love.graphics.draw
        for i = 0, half - 1 do d(big, xs[i], ys[i]) end
        for i = half, SPRITES - 1 do d(small, xs[i], ys[i]) end
      end
    end
  else
    local f = assert(io.open(FONT, "rb"))
    local bytes = f:read("*a")
    f:close()
    local font = love.graphics.newFont(love.filesystem.newFileData(bytes, "wqy-microhei.ttc"), 14)
    love.graphics.setFont(font)
    local lines = {}
    for n = 0, LINES - 1 do lines[n] = line(n) end
    if retained then
      local texts = {}
      for n = 0, LINES - 1 do texts[n] = love.graphics.newText(font, lines[n]) end
      draw = function() for n = 0, LINES - 1 do love.graphics.draw(texts[n], 0, n * 14) end end
    else
      draw = function() for n = 0, LINES - 1 do love.graphics.print(lines[n], 0, n * 14) end end
    end
  end
end

function love.run()
  local args = arg or {}
  -- arg[1] is the game's folder; the options follow
  mode = args[2] or "sprites"
  warm, measured = tonumber(args[3] or 60), tonumber(args[4] or 300)
  fps = tonumber(args[5] or 0)
  retained = args[6] == "retained"
  setup()
  local frame = 0
  local step = fps > 0 and 1 / fps or 0
  local nextAt = love.timer.getTime()
  return function()
    love.event.pump()
    for name in love.event.poll() do
      if name == "quit" then return 0 end
    end
    love.graphics.origin()
    love.graphics.clear(0.08, 0.09, 0.12)
    love.graphics.setColor(1, 1, 1, 1)
    draw()
    love.graphics.present()
    frame = frame + 1
    if frame == warm then io.write("DRAWBENCH start\n") io.flush() end
    if frame == warm + measured then io.write("DRAWBENCH end\n") io.flush() return 0 end
    if step > 0 then
      nextAt = nextAt + step
      local left = nextAt - love.timer.getTime()
      if left > 0 then love.timer.sleep(left) else nextAt = love.timer.getTime() end
    end
  end
end
